using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>
/// The far reach of a truck's head lights: <see cref="Reach"/> shows while the truck's high beam is on. The
/// component sits inside the head light group, so nothing of it shows while the group is dark.
/// </summary>
public sealed class HighBeam : Component
{
    public SceneObject? Reach;
    TruckController? _truck;

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    void Show()
    {
        _truck ??= Object.GetComponentInParent<TruckController>();
        bool on = _truck is { HighBeamHeadLightsOn: true };
        if (Reach != null && Reach.ActiveSelf != on) Reach.SetActive(on);
    }
}
