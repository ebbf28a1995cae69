using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;

namespace Haulage.Game.Selection;

/// <summary>
/// The turntable behind the menu's panels: on the panels it sits on, it puts the camera back in front of the
/// trucks (after the outfit screen flew it to the driver) and, on the main panel, shows the current truck.
/// </summary>
public sealed class Showroom : Component
{
    public SceneObject? Camera;
    public RG_RotateAround? RTAR;
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public SceneObject? Character;
    /// <summary>Where the camera stands to see a truck, and the point it looks at.</summary>
    public Vector3 Station, LookAt;
    public bool ShowCurrentTruck;

    protected override void OnEnable()
    {
        Character?.SetActive(false);
        if (Camera != null && Vector3.Distance(Camera.Position, LookAt) < Vector3.Distance(Station, LookAt) * 0.6f)
        {
            Engine.Tweens.Kill(Camera);
            Camera.Position = Station;
            Camera.Rotation = Turns.LookRotation(Station, LookAt);
        }
        if (RTAR != null && Trucks.Length > 0) RTAR.player = Trucks[0];
        if (!ShowCurrentTruck) return;
        int current = Playerprefz.getCurrentVeh();
        for (int i = 0; i < Trucks.Length; i++) Trucks[i].SetActive(i == current);
    }
}
