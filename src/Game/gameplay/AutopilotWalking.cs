using Haulage.Engine;

namespace Haulage.Game.Gameplay;

/// <summary>The autopilot on foot: it turns toward the next walking volume and walks on.</summary>
sealed class AutopilotWalking(Autopilot pilot)
{
    public void Walk(InputState input, SceneObject walker, level L)
    {
        var target = pilot.NextVolume(L, walking: true);
        if (target == null) { pilot.Status = "walking: nowhere to go"; return; }
        pilot.StatusFor("walking to ", target);
        AutopilotSteering.Steer(input, walker.Position, walker.Forward, AutopilotSteering.Centre(target), deadZone: 6f);
        input.Press(Key.W);
    }
}
