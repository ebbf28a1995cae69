using System.Collections;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;

namespace Haulage.Game.Missions;

/// <summary>
/// A SecurityCheck level's own take-over: while a guard walks round the truck the gate's camera shows the
/// check; then the barrier lifts and the player drives on.
/// </summary>
public class SecurityCheck : Component
{
    public SceneObject? Barrier;
    public SceneObject? Guard;
    public SceneObject? GateCamera;
    public float CheckSeconds = 4f;

    /// <summary>The barrier is up and the truck is the player's.</summary>
    public bool Passed { get; private set; }

    protected override void Start() => StartCoroutine(Check());

    IEnumerator Check()
    {
        GateCamera?.SetActive(true);
        float t = 0;
        var start = Guard?.LocalPosition ?? Vector3.Zero;
        while (t < CheckSeconds)
        {
            t += Clock.DeltaTime;
            if (Guard != null)
            {
                // a slow lap beside the truck
                float a = t / CheckSeconds * MathF.PI * 2f;
                Guard.LocalPosition = start + new Vector3(MathF.Sin(a) * 2f, 0, -MathF.Cos(a) * 6f + 6f);
            }
            yield return null;
        }
        for (float lift = 0; lift < 1f; lift += Clock.DeltaTime)
        {
            Barrier?.SetPositionAndRotation(Barrier.Position, Object.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lift * MathF.PI / 2));
            yield return null;
        }
        GateCamera?.SetActive(false);
        Passed = true;
        var gc = GameController.instance;
        if (gc == null) yield break;
        gc.VehicleThings(true);
        gc.ThirdPersonThings(false);
    }
}
