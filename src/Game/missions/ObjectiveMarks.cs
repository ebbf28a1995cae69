using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Navigation;

namespace Haulage.Game.Missions;

/// <summary>
/// Feeds the minimap its marks each frame: the next objective first, then the checkpoints of the chain still
/// to reach, so a player sees where the mission goes beyond the route's next stop.
/// </summary>
public sealed class ObjectiveMarks : Component
{
    public MapRenderer? Map;
    readonly List<SceneObject> _rest = new();

    protected override void LateUpdate()
    {
        var map = Map ??= GetComponent<MapRenderer>();
        if (map == null) return;
        map.Marks.Clear();
        var L = level.ins;
        if (L == null || !L.Object.ActiveInHierarchy) return;
        bool walking = GameController.instance?.Thirdperson is { ActiveInHierarchy: true };
        var next = L.NextObjective(walking);
        if (next != null) map.Marks.Add(next);
        L.RemainingCheckpoints(_rest);
        for (int i = 0; i < _rest.Count; i++)
            if (_rest[i] != next) map.Marks.Add(_rest[i]);
    }
}
