using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using static Haulage.Game.Scenes.UiBuilder;

namespace Haulage.Game.Scenes;

/// <summary>The gameplay screen's panels: pause, refill offer, instruction panel, checkpoint picture, result panels.</summary>
public static class GameplayHud
{
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Center = new(0.5f, 0.5f),
        BottomLeft = new(0, 1), BottomRight = new(1, 1), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>Overlay canvas, always there, with the pause panel (child 0), the refill offer (child 1) and the failure screen (child 2), all hidden.</summary>
    public static void BuildOverlay(GameEngine engine, GameController gc, SceneObject parent)
    {
        var other = Canvas(engine, "OtherCanvas", 20, parent);
        gc.OtherCanvas = other;

        // pause panel
        var pause = Panel(engine, other, "Pause_Panel", new Vector4(0, 0, 0, 0.7f));
        var box = Image(engine, pause, "Box", Center, Vector2.Zero, new Vector2(620, 430), Dark);
        Text(engine, box, "Title", "PAUSED", Top, new Vector2(0, 50), new Vector2(500, 60), 44);
        Button(engine, box, "Resume", "RESUME", Bottom, new Vector2(0, -60), new Vector2(260, 70), gc.resume, new Vector4(0.2f, 0.65f, 0.3f, 1));
        Text(engine, box, "ControlsTitle", "CONTROLS", Top, new Vector2(0, 120), new Vector2(500, 40), 26);
        // the marker glows behind the chosen button, so it is made first
        var marker = Image(engine, box, "Selector", Top, new Vector2(0, 200), new Vector2(142, 72), Accent);
        marker.GetComponent<UiImage>()!.RaycastTarget = false;
        gc.Selector = marker;
        gc.Btns = ControlMethodButtons(engine, box, new Vector2(0, 200), gc.setsteering, gc.Setbuttons, gc.setTilt);
        pause.SetActive(false);
        gc.Pause_Panel = pause;

        // refill offer
        var refill = Panel(engine, other, "RefillPanel", new Vector4(0, 0, 0, 0.55f));
        var rbox = Image(engine, refill, "Box", Center, Vector2.Zero, new Vector2(600, 360), Dark);
        Text(engine, rbox, "Title", "REFILL FUEL", Top, new Vector2(0, 45), new Vector2(500, 60), 40);
        Text(engine, rbox, "Info", "Your tank is low. Refill to continue your job.", Top, new Vector2(0, 110), new Vector2(540, 40), 22);
        Button(engine, rbox, "Video", "WATCH VIDEO", Bottom, new Vector2(-140, -70), new Vector2(240, 70), gc.RefillWithWatchVideo, new Vector4(0.55f, 0.25f, 0.75f, 1));
        var cash = Button(engine, rbox, "Cash", "", Bottom, new Vector2(140, -70), new Vector2(240, 70), gc.RefillWithCash, new Vector4(0.2f, 0.6f, 0.3f, 1));
        Text(engine, cash.Object, "Caption", "PAY COINS", Top, new Vector2(0, 20), new Vector2(220, 30), 18);
        gc.RefillCash = Text(engine, cash.Object, "RefillCash", "0", Bottom, new Vector2(0, -22), new Vector2(220, 34), 28);
        Button(engine, rbox, "Close", "X", TopRight, new Vector2(-30, 30), new Vector2(44, 44), () => refill.SetActive(false), new Vector4(0.7f, 0.15f, 0.15f, 1));
        refill.SetActive(false);
        gc.RefillPanel = refill;

        // failure screen (child 2), filled with the result displays
        var fail = Panel(engine, other, "FailScreen", new Vector4(0.25f, 0, 0, 0.75f));
        Text(engine, fail, "Title", "LEVEL FAILED", Center, new Vector2(0, -120), new Vector2(700, 80), 56);
        Button(engine, fail, "Restart", "RESTART", Center, new Vector2(-130, 160), new Vector2(220, 70), gc.Restart, new Vector4(0.2f, 0.65f, 0.3f, 1));
        Button(engine, fail, "Home", "HOME", Center, new Vector2(130, 160), new Vector2(220, 70), gc.Home);
        gc.FailRewardTxts = new[]
        {
            Text(engine, fail, "Reward", "0", Center, new Vector2(0, -20), new Vector2(400, 50), 34),
            Text(engine, fail, "Time", "", Center, new Vector2(0, 30), new Vector2(400, 40), 26),
            Text(engine, fail, "Total", "0", Center, new Vector2(0, 75), new Vector2(400, 40), 26),
        };
        fail.SetActive(false);
    }

    /// <summary>The three control method buttons in the order steering wheel, touch buttons, tilt.</summary>
    public static SceneObject[] ControlMethodButtons(GameEngine engine, SceneObject parent, Vector2 position, Action wheel, Action buttons, Action tilt)
    {
        var a = Top;
        return new[]
        {
            Button(engine, parent, "Steering", "WHEEL", a, position + new Vector2(-150, 0), new Vector2(130, 60), wheel, sprite: "wheel").Object,
            Button(engine, parent, "Buttons", "BUTTONS", a, position, new Vector2(130, 60), buttons, sprite: "buttons").Object,
            Button(engine, parent, "Tilt", "TILT", a, position + new Vector2(150, 0), new Vector2(130, 60), tilt, sprite: "tilt").Object,
        };
    }

    /// <summary>The main canvas panels: checkpoint picture, instruction panel and the completion panel.</summary>
    public static void BuildPanels(GameEngine engine, GameController gc, LevelManager lm, SceneObject canvas)
    {
        var cp = Image(engine, canvas, "CheckPointImg", Top, new Vector2(0, 250), new Vector2(420, 70), new Vector4(0.1f, 0.6f, 0.2f, 0.9f), "checkpoint");
        cp.GetComponent<UiImage>()!.RaycastTarget = false;
        Label(engine, cp, "CHECKPOINT!", 34);
        cp.SetActive(false);
        gc.CheckPointImg = cp;

        // instruction panel: the object the triggers activate is the panel itself
        var ip = Panel(engine, canvas, "InstructionPanel", new Vector4(0, 0, 0, 0.6f));
        ip.SetActive(false);
        var panel = ip.AddComponent<instrcutionPanel>();
        var ibox = Image(engine, ip, "Box", Center, Vector2.Zero, new Vector2(760, 380), Dark);
        Text(engine, ibox, "Title", "INSTRUCTIONS", Top, new Vector2(0, 40), new Vector2(600, 50), 36);
        panel.Text_instructions = Text(engine, ibox, "Text_instructions", "", Center, new Vector2(0, -10), new Vector2(680, 180), 26);
        Button(engine, ibox, "Continue", "CONTINUE", Bottom, new Vector2(130, -55), new Vector2(230, 64), panel.Continue, new Vector4(0.2f, 0.65f, 0.3f, 1));
        Button(engine, ibox, "NewTruck", "TRY NEW TRUCK", Bottom, new Vector2(-130, -55), new Vector2(230, 64), panel.NewTruck, new Vector4(0.55f, 0.25f, 0.75f, 1));
        panel.Panel = ip;
        lm.instructions_Panel = new[] { ip };

        // completion panel; its count-up and buttons come with the level outcome
        var comp = Panel(engine, canvas, "Completion_Panel", new Vector4(0, 0.1f, 0.05f, 0.75f));
        var cbox = Image(engine, comp, "Box", Center, Vector2.Zero, new Vector2(700, 480), Dark);
        Text(engine, cbox, "Title", "LEVEL COMPLETE", Top, new Vector2(0, 50), new Vector2(640, 70), 50);
        gc.CompRewardTxts = new[]
        {
            Text(engine, cbox, "Reward", "0", Center, new Vector2(0, -70), new Vector2(400, 50), 40),
            Text(engine, cbox, "RewardCaption", "REWARD", Center, new Vector2(0, -110), new Vector2(400, 30), 20),
            Text(engine, cbox, "BonusTotal", "300", Center, new Vector2(-150, 10), new Vector2(200, 40), 26),
            Text(engine, cbox, "Bonus", "100", Center, new Vector2(150, 10), new Vector2(200, 40), 26),
        };
        Text(engine, cbox, "BonusTotalCaption", "BONUS TOTAL", Center, new Vector2(-150, -20), new Vector2(200, 24), 16);
        Text(engine, cbox, "BonusCaption", "BONUS AMOUNT", Center, new Vector2(150, -20), new Vector2(200, 24), 16);
        Button(engine, cbox, "DoubleReward", "2X REWARD", Center, new Vector2(-150, 120), new Vector2(200, 56), gc.DoubleReward, new Vector4(0.55f, 0.25f, 0.75f, 1));
        var bonus = Button(engine, cbox, "BonusButton", "BONUS", Center, new Vector2(150, 120), new Vector2(200, 56), null, new Vector4(0.85f, 0.55f, 0.1f, 1));
        bonus.onClick.AddListener(() => gc.doubleReward(bonus.Object));
        gc.timer = Text(engine, cbox, "Time", "00:00.00", Center, new Vector2(0, 60), new Vector2(400, 40), 28);
        gc.RestartBtn = Button(engine, cbox, "Restart", "RESTART", Bottom, new Vector2(-220, -60), new Vector2(190, 64), gc.Restart).Object;
        gc.HomeBtn = Button(engine, cbox, "Home", "HOME", Bottom, new Vector2(0, -60), new Vector2(190, 64), gc.Home).Object;
        gc.NextBtn = Button(engine, cbox, "Next", "NEXT", Bottom, new Vector2(220, -60), new Vector2(190, 64), gc.Next, new Vector4(0.2f, 0.65f, 0.3f, 1)).Object;
        // the skip offer: a rewarded skip of the next level, or carry on
        gc.SkipBtn = Button(engine, cbox, "Skip", "SKIP NEXT LEVEL", Bottom, new Vector2(-120, -60), new Vector2(230, 64), gc.skip_level, new Vector4(0.55f, 0.25f, 0.75f, 1)).Object;
        gc.NothanksBtn = Button(engine, cbox, "NoThanks", "NO THANKS", Bottom, new Vector2(120, -60), new Vector2(230, 64), gc.nothanks).Object;
        comp.SetActive(false);
        gc.Completion_Panel = comp;
    }
}
