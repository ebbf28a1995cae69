using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;

namespace Haulage.Game.Scenes.Models;

/// <summary>
/// Shows the model of the truck the player drives in a loading sequence: made when the sequence is first shown,
/// and made again when the player has since changed trucks. With <see cref="CentreBed"/> the bed's middle sits on
/// this object's origin (where a crane lowers its load); otherwise the truck's back does, 4.5 m behind it.
/// </summary>
public sealed class PlayerTruckModel : Component
{
    public bool CentreBed;

    /// <summary>The truck number shown, −1 before it is first shown.</summary>
    public int Shown { get; private set; } = -1;
    SceneObject? _model;

    protected override void OnEnable()
    {
        int n = PlayerTruckNumber();
        if (n == Shown && _model != null) return;
        if (_model != null)
        {
            _model.SetActive(false);
            _model.Destroy();
        }
        var style = TruckFactory.Styles[n % TruckFactory.Styles.Length];
        _model = Engine.CreateObject("Truck" + n, Object);
        var frame = TruckModel.Build(_model, style);
        if (CentreBed) _model.LocalPosition = new Vector3(0, 0, -(frame.BedFront - frame.BedLength / 2));
        Shown = n;
    }

    int PlayerTruckNumber()
    {
        var gc = GameController.instance;
        if (gc?.PlayerVehicle is { } truck)
        {
            int i = Array.IndexOf(gc.Vehicles, truck);
            if (i >= 0) return i;
        }
        return Math.Max(0, Haulage.Game.Progress.Playerprefz.getCurrentVeh());
    }
}
