using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Navigation;

namespace Haulage.Game.Missions;

/// <summary>
/// Feeds the minimap its marks each frame: where the route leads first (the next objective), then the checkpoints
/// of the chain still to reach, so a player sees where the mission goes beyond the route's next stop.
/// </summary>
public sealed class ObjectiveMarks : Component
{
    public MapRenderer? Map;
    readonly List<SceneObject> _rest = new();
    Action<List<SceneObject>>? _fill;

    // the map asks for its marks as it draws: the checkpoint just reached is gone in the same frame as the route moves on
    protected override void OnEnable()
    {
        var map = Map ??= GetComponent<MapRenderer>();
        if (map != null) map.MarksOfFrame = _fill ??= Fill;
    }

    protected override void OnDisable()
    {
        if (Map != null && Map.MarksOfFrame == _fill) Map.MarksOfFrame = null;
    }

    void Fill(List<SceneObject> marks)
    {
        marks.Clear();
        var L = level.ins;
        if (L == null || !L.Object.ActiveInHierarchy) return;
        bool walking = GameController.instance?.Thirdperson is { ActiveInHierarchy: true };
        // the large mark is where the arrow and the route lead
        var next = L.LV?.R1?.DestinationPoint is { IsDestroyed: false, ActiveInHierarchy: true } led ? led : L.NextObjective(walking);
        if (next != null) marks.Add(next);
        L.RemainingCheckpoints(_rest);
        for (int i = 0; i < _rest.Count; i++)
            if (_rest[i] != next) marks.Add(_rest[i]);
    }
}
