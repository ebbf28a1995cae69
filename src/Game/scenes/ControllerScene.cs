using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Scenes;

/// <summary>
/// Builds "Controller", loaded on top of the gameplay scene: the canvas with the truck's driving controls.
/// It arrives at the end of the gameplay scene's first frame, after the controller has started the level,
/// so it takes over the on/off state the controller gave the stand-in and hands the real controls over.
/// </summary>
public static class ControllerScene
{
    public const string Name = "Controller";
    public const int BuildIndex = 3;
    /// <summary>Just under the gameplay canvas (10): the dashboard and the panels stay over the controls.</summary>
    public const int SortOrder = 9;

    public static void Build(SceneBuildContext ctx)
    {
        var engine = ctx.Engine;
        var canvas = Canvas(engine, "ControllerCanvas", SortOrder);
        var controls = Fill(canvas, "DrivingControls");
        var driving = DrivingControls.Build(engine, controls, GameplayHud.ControlsRaise);

        var gc = engine.FindFirst<GameController>(includeInactive: true);
        if (gc == null || gc.UI_vehicles.Length < 2) return;

        var standIn = gc.UI_vehicles[0];
        controls.SetActive(standIn.ActiveSelf);
        var dash = gc.UI_vehicles[1];
        BindKey(driving, dash, Key.Escape, "Pause");
        BindKey(driving, dash, Key.H, "Horn");
        BindKey(driving, dash, Key.C, "Camera");
        BindKey(driving, dash, Key.R, "Radio");
        BindKey(driving, dash, Key.L, "Lights");
        BindKey(driving, dash, Key.Q, "IndicatorLeft");
        BindKey(driving, dash, Key.E, "IndicatorRight");

        var wired = (SceneObject[])gc.UI_vehicles.Clone();
        wired[0] = controls;
        gc.UI_vehicles = wired;
        if (standIn != controls) standIn.Destroy();
    }

    static void BindKey(DrivingControls driving, SceneObject dash, Key key, string button)
    {
        if (dash.FindDeep(button)?.GetComponent<UiButton>() is { } b) driving.BindKey(key, b);
    }
}
