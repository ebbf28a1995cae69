using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;
using TrafficKit = Haulage.Game.Platform.Navigation.TrafficSystem;
using Haulage.Game.Services;

namespace Haulage.Game.Missions;

/// <summary>On the walking character: walking checkpoints and getting back into the truck.</summary>
public class thirdpersonTrigger : Component
{
    public const string TagCheckpoint = "checkpoint", TagChangeToVehicle = "changetoveh";

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        var L = level.ins;
        var gc = GameController.instance;
        if (L == null || gc == null) return;
        var route = L.LV?.R1;
        if (volume.Tag == TagCheckpoint)
        {
            volume.SetActive(false);
            L.CheckpointReached();
            L.GuideToNextObjective(walking: true);
        }
        else if (volume.Tag == TagChangeToVehicle)
        {
            volume.SetActive(false);
            L.ChangePlayerToVehicle();
            var truck = gc.PlayerVehicle!;
            if (gc.MapRenderer != null) gc.MapRenderer.ShownCamera = truck.GetComponentInChildren<MinimapCamera>(true)?.Object;
            if (route != null) route.StartPoint = truck;
            int mode = Playerprefz.getCurrentMode();
            // to the station, unless the chain still has a stop for the truck first (the instruction names it), or
            // the station was used already: boarding again after the refill leads on, not back to it
            bool toStation = mode != 2 && L.FuelStation is { ActiveInHierarchy: true } station && L.NextObjective(walking: false) == station;
            if (toStation && route != null) route.DestinationPoint = L.FuelStation;
            truck.GetComponent<TruckController>()?.StartEngine();
            var nav = gc.NavSys?.GetComponentInChildren<NavigationDisplay>(true);
            if (nav != null)
            {
                var rig = gc.Camera[1];
                if (rig.ChildCount > 0 && rig.GetChild(0).ChildCount > 0) nav.PlayerCamera = rig.GetChild(0).GetChild(0);
                nav.PlayerReference = truck;
            }
            int v = Playerprefz.getCurrentVeh();
            if (v >= 0 && v < gc.TrucksCharacrters.Length) gc.TrucksCharacrters[v].SetActive(true);
            var traffic = gc.TrafficSystem?.GetComponentInChildren<TrafficKit>(true);
            if (traffic != null) traffic.Player = truck;
            var lm = L.LV;
            if (lm != null && lm.instructions_Panel.Length > 0)
            {
                var panel = lm.instructions_Panel[0];
                var typing = panel.GetComponent<instrcutionPanel>();
                if (typing != null) typing.AfterBoarding = true;
                panel.SetActive(true);
            }
            int b = Engine.Game().Driving.ControlMethod switch
            {
                MobileControlMethod.SteeringWheel => 0,
                MobileControlMethod.TouchButtons => 1,
                MobileControlMethod.Tilt => 2,
                _ => -1,
            };
            if (b >= 0 && gc.Selector1 != null && b < gc.Btns1.Length) GameController.MoveMarker(gc.Selector1, gc.Btns1[b]);
            // with no fuel station to visit (and in the job mode, where the truck is the one just boarded) the
            // route leads on to the next objective
            if (route != null && !toStation) L.GuideToNextObjective(walking: false);
            gc.SetChaseCamera(autoFocus: false, distance: 7.5f, height: 1f, minFov: gc.ChaseCam?.TPSMinimumFOV ?? 45f);
        }
    }
}
