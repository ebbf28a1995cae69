using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>The gameplay screen's panels: pause, refill offer, instruction panel, checkpoint picture, result panels.</summary>
public static class GameplayHud
{
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Center = new(0.5f, 0.5f),
        BottomLeft = new(0, 1), BottomRight = new(1, 1), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>
    /// Windows narrower than this (width over height) have no room for the ad countdown between the steering
    /// buttons and the pedals: it moves up under the arrow, and the checkpoint picture below it.
    /// </summary>
    public const float NarrowBelow = 1250f / 720f;
    /// <summary>Below this aspect the indicators no longer fit between the arrow and the buttons on the left.</summary>
    public const float IndicatorsNarrowBelow = 1130f / 720f;
    /// <summary>
    /// How far the steering and the pedals stand above their places on a bare screen: the banner ad takes the
    /// bottom 90 of the screen's middle, and in a narrow window it reaches under both corners.
    /// </summary>
    public const float ControlsRaise = 70f;

    /// <summary>The labels of buttons made with one.</summary>
    public static UiText[] LabelsOf(SceneObject[] buttons) => buttons.Select(b => b.Find("Label")!.GetComponent<UiText>()!).ToArray();

    /// <summary>Overlay canvas, always there, with the pause panel (child 0), the refill offer (child 1) and the failure screen (child 2), all hidden.</summary>
    public static void BuildOverlay(GameEngine engine, GameController gc, SceneObject parent)
    {
        var other = Canvas(parent, "OtherCanvas", sortOrder: 20);
        gc.OtherCanvas = other;

        // pause panel
        var pause = Panel(other, "Pause_Panel", color: new Vector4(0, 0, 0, 0.7f));
        var box = Image(pause, "Box", anchor: Center, size: new Vector2(620, 430), color: Dark);
        Text(box, "Title", "PAUSED", anchor: Top, position: new Vector2(0, 50), size: new Vector2(500, 60), fontSize: 44);
        var actions = Row(box, "Actions", spacing: 15, anchor: Bottom, position: new Vector2(0, -60));
        Button(actions, "Restart", "RESTART", size: new Vector2(180, 70), color: new Vector4(0.85f, 0.5f, 0.1f, 1), onClick: gc.Restart);
        Button(actions, "Resume", "RESUME", size: new Vector2(190, 70), color: new Vector4(0.2f, 0.65f, 0.3f, 1), onClick: gc.resume);
        Button(actions, "Home", "HOME", size: new Vector2(180, 70), color: new Vector4(0.3f, 0.45f, 0.75f, 1), onClick: gc.Home);
        // Esc closes the panel it opened
        pause.AddComponent<PauseKeys>().Resume = gc.resume;
        Text(box, "ControlsTitle", "CONTROLS", anchor: Top, position: new Vector2(0, 120), size: new Vector2(500, 40), fontSize: 26);
        // the marker glows behind the chosen button, so it is made first
        var marker = Image(box, "Selector", anchor: Top, position: new Vector2(0, 200), size: new Vector2(162, 72), color: Accent, catchesTouches: false);
        gc.Selector = marker;
        gc.Btns = ControlMethodButtons(engine, box, new Vector2(0, 200), gc.setsteering, gc.Setbuttons, gc.setTilt);
        // the chosen one is ticked, not only lit
        box.AddComponent<DashboardStates>().MethodLabels = LabelsOf(gc.Btns);
        pause.SetActive(false);
        gc.Pause_Panel = pause;

        // refill offer
        var refill = Panel(other, "RefillPanel", color: new Vector4(0, 0, 0, 0.55f));
        var rbox = Image(refill, "Box", anchor: Center, size: new Vector2(600, 360), color: Dark);
        Text(rbox, "Title", "REFILL FUEL", anchor: Top, position: new Vector2(0, 45), size: new Vector2(500, 60), fontSize: 40);
        Text(rbox, "Info", "Your tank is low. Refill to continue your job.", anchor: Top, position: new Vector2(0, 110), size: new Vector2(540, 40), fontSize: 22);
        var offers = Row(rbox, "Offers", spacing: 40, anchor: Bottom, position: new Vector2(0, -70));
        Button(offers, "Video", "WATCH VIDEO", size: new Vector2(240, 70), color: new Vector4(0.55f, 0.25f, 0.75f, 1), onClick: gc.RefillWithWatchVideo);
        var cash = Button(offers, "Cash", size: new Vector2(240, 70), color: new Vector4(0.2f, 0.6f, 0.3f, 1), onClick: gc.RefillWithCash);
        Text(cash.Object, "Caption", "PAY COINS", anchor: Top, position: new Vector2(0, 20), size: new Vector2(220, 30), fontSize: 18);
        gc.RefillCash = Text(cash.Object, "RefillCash", "0", anchor: Bottom, position: new Vector2(0, -22), size: new Vector2(220, 34));
        Button(rbox, "Close", "X", anchor: TopRight, position: new Vector2(-30, 30), size: new Vector2(44, 44), color: new Vector4(0.7f, 0.15f, 0.15f, 1), onClick: () => refill.SetActive(false), labelSize: 18);
        refill.SetActive(false);
        gc.RefillPanel = refill;

        // failure screen (child 2), filled with the result displays
        var fail = Panel(other, "FailScreen", color: new Vector4(0.25f, 0, 0, 0.75f));
        // rows with clear gaps: title, why, then the labelled figures, then the buttons
        Text(fail, "Title", "LEVEL FAILED", anchor: Center, position: new Vector2(0, -160), size: new Vector2(700, 80), fontSize: 56);
        var again = Row(fail, "Actions", spacing: 40, anchor: Center, position: new Vector2(0, 160));
        Button(again, "Restart", "RESTART", size: new Vector2(220, 70), color: new Vector4(0.2f, 0.65f, 0.3f, 1), onClick: gc.Restart);
        Button(again, "Home", "HOME", size: new Vector2(220, 70), color: ButtonBlue, onClick: gc.Home);
        gc.FailReason = Text(fail, "Reason", "", anchor: Center, position: new Vector2(0, -88), size: new Vector2(700, 40), fontSize: 26);
        // the figures below are labelled: a bare "0" says nothing
        Text(fail, "RewardLabel", "REWARD", anchor: Center, position: new Vector2(-220, -30), size: new Vector2(160, 50), fontSize: 22);
        Text(fail, "TimeLabel", "TIME", anchor: Center, position: new Vector2(-220, 26), size: new Vector2(160, 40), fontSize: 22);
        Text(fail, "TotalLabel", "COINS", anchor: Center, position: new Vector2(-220, 76), size: new Vector2(160, 40), fontSize: 22);
        gc.FailRewardTxts = new[]
        {
            Text(fail, "Reward", "0", anchor: Center, position: new Vector2(0, -30), size: new Vector2(240, 50), fontSize: 34),
            Text(fail, "Time", "", anchor: Center, position: new Vector2(0, 26), size: new Vector2(240, 40), fontSize: 26),
            Text(fail, "Total", "0", anchor: Center, position: new Vector2(0, 76), size: new Vector2(240, 40), fontSize: 26),
        };
        // the run clock's second display: the time up to the failure
        gc.timer1 = gc.FailRewardTxts[1];
        fail.SetActive(false);
    }

    /// <summary>The three control method buttons in the order steering wheel, touch buttons, tilt.</summary>
    public static SceneObject[] ControlMethodButtons(GameEngine engine, SceneObject parent, Vector2 position, Action wheel, Action buttons, Action tilt)
    {
        var row = Row(parent, "ControlMethods", spacing: 20, anchor: Top, position: position);
        return new[]
        {
            Button(row, "Steering", "WHEEL", size: new Vector2(150, 60), color: ButtonBlue, sprite: "wheel", onClick: wheel).Object,
            Button(row, "Buttons", "BUTTONS", size: new Vector2(150, 60), color: ButtonBlue, sprite: "buttons", onClick: buttons).Object,
            Button(row, "Tilt", "TILT", size: new Vector2(150, 60), color: ButtonBlue, sprite: "tilt", onClick: tilt).Object,
        };
    }

    /// <summary>The main canvas panels: checkpoint picture, instruction panel and the completion panel.</summary>
    public static void BuildPanels(GameEngine engine, GameController gc, LevelManager lm, SceneObject canvas)
    {
        // narrow enough to pass between the steering and the pedals in a narrow window
        var cp = Image(canvas, "CheckPointImg", anchor: Top, position: new Vector2(0, 250), size: new Vector2(250, 60), color: new Vector4(0.1f, 0.6f, 0.2f, 0.9f), sprite: "checkpoint", catchesTouches: false);
        Label(cp, "CHECKPOINT!", fontSize: 28);
        // below the ad countdown, which a narrow window moves up under the arrow
        Narrow(cp, NarrowBelow, position: new Vector2(0, 357));
        cp.SetActive(false);
        gc.CheckPointImg = cp;

        // the count of the stand in a delivery zone, on a backing the road cannot wash out
        // between the checkpoint picture and the ad countdown over the speed; lower in a narrow window, where both
        // of those stand higher
        var zone = Image(canvas, "ZoneCountdown", anchor: Center, position: new Vector2(0, 15), size: new Vector2(250, 56), color: new Vector4(0, 0, 0, 0.6f), catchesTouches: false);
        Narrow(zone, NarrowBelow, position: new Vector2(0, 63));
        gc.ZoneCountdown = Text(zone, "Text", "", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(240, 50), fontSize: 28);
        zone.SetActive(false);

        // instruction panel: the object the triggers activate is the panel itself
        var ip = Panel(canvas, "InstructionPanel", color: new Vector4(0, 0, 0, 0.6f));
        ip.SetActive(false);
        var panel = ip.AddComponent<instrcutionPanel>();
        var ibox = Image(ip, "Box", anchor: Center, size: new Vector2(760, 380), color: Dark);
        Text(ibox, "Title", "INSTRUCTIONS", anchor: Top, position: new Vector2(0, 40), size: new Vector2(600, 50), fontSize: 36);
        panel.Text_instructions = Text(ibox, "Text_instructions", "", anchor: Center, position: new Vector2(0, -10), size: new Vector2(680, 180), fontSize: 26);
        var choices = Row(ibox, "Choices", spacing: 30, anchor: Bottom, position: new Vector2(0, -55));
        Button(choices, "NewTruck", "TRY NEW TRUCK", size: new Vector2(230, 64), color: new Vector4(0.55f, 0.25f, 0.75f, 1), onClick: panel.NewTruck);
        Button(choices, "Continue", "CONTINUE", size: new Vector2(230, 64), color: new Vector4(0.2f, 0.65f, 0.3f, 1), onClick: panel.Continue);
        panel.Panel = ip;
        lm.instructions_Panel = new[] { ip };

        // completion panel; its count-up and buttons come with the level outcome
        var comp = Panel(canvas, "Completion_Panel", color: new Vector4(0, 0.1f, 0.05f, 0.75f));
        // rows with clear gaps between them: the offer buttons sit apart from the row below and look unlike it
        // a little above the middle: the banner ad along the bottom edge stays off it
        var cbox = Image(comp, "Box", anchor: Center, position: new Vector2(0, -38), size: new Vector2(720, 580), color: Dark);
        Text(cbox, "Title", "LEVEL COMPLETE", anchor: Top, position: new Vector2(0, 44), size: new Vector2(640, 64), fontSize: 50);
        gc.CompRewardTxts = new[]
        {
            Text(cbox, "Reward", "0", anchor: Center, position: new Vector2(0, -140), size: new Vector2(400, 50), fontSize: 40),
            Text(cbox, "RewardCaption", "REWARD", anchor: Center, position: new Vector2(0, -190), size: new Vector2(400, 28), fontSize: 20),
            Text(cbox, "BonusTotal", "0", anchor: Center, position: new Vector2(-160, -52), size: new Vector2(220, 40), fontSize: 26),
            Text(cbox, "Bonus", "100", anchor: Center, position: new Vector2(160, -52), size: new Vector2(220, 40), fontSize: 26),
        };
        Text(cbox, "BonusTotalCaption", "BONUS EARNED", anchor: Center, position: new Vector2(-160, -92), size: new Vector2(220, 24), fontSize: 16);
        Text(cbox, "BonusCaption", "COINS PER BONUS", anchor: Center, position: new Vector2(160, -92), size: new Vector2(220, 24), fontSize: 16);
        gc.timer = Text(cbox, "Time", "00:00.00", anchor: Center, position: new Vector2(0, 0), size: new Vector2(400, 40));
        // the two offers: a gold-rimmed violet video offer and an orange bonus, well above the bottom row
        Image(cbox, "DoubleRewardRim", anchor: Center, position: new Vector2(-160, 70), size: new Vector2(216, 68), color: new Vector4(1f, 0.8f, 0.2f, 1), catchesTouches: false);
        Button(cbox, "DoubleReward", "2X REWARD", anchor: Center, position: new Vector2(-160, 70), size: new Vector2(204, 56), color: new Vector4(0.45f, 0.15f, 0.65f, 1), onClick: gc.DoubleReward, labelSize: 20);
        var bonus = Button(cbox, "BonusButton", "BONUS", anchor: Center, position: new Vector2(160, 70), size: new Vector2(204, 56), color: new Vector4(0.85f, 0.55f, 0.1f, 1), labelSize: 20);
        bonus.onClick.AddListener(() => gc.doubleReward(bonus.Object));
        // the bottom row holds the end-of-level buttons or the skip offer, one set at a time
        var end = Row(cbox, "EndButtons", spacing: 30, anchor: Bottom, position: new Vector2(0, -60));
        gc.RestartBtn = Button(end, "Restart", "RESTART", size: new Vector2(190, 64), color: ButtonBlue, onClick: gc.Restart).Object;
        gc.HomeBtn = Button(end, "Home", "HOME", size: new Vector2(190, 64), color: ButtonBlue, onClick: gc.Home).Object;
        gc.NextBtn = Button(end, "Next", "NEXT", size: new Vector2(190, 64), color: new Vector4(0.2f, 0.65f, 0.3f, 1), onClick: gc.Next).Object;
        // the skip offer: a rewarded skip of the next level (teal, not the violet of 2X REWARD), or carry on
        var skip = Row(cbox, "SkipOffer", spacing: 30, anchor: Bottom, position: new Vector2(0, -60));
        gc.SkipBtn = Button(skip, "Skip", "SKIP NEXT LEVEL", size: new Vector2(230, 64), color: new Vector4(0.1f, 0.55f, 0.6f, 1), onClick: gc.skip_level).Object;
        gc.NothanksBtn = Button(skip, "NoThanks", "NO THANKS", size: new Vector2(230, 64), color: ButtonBlue, onClick: gc.nothanks).Object;
        comp.SetActive(false);
        gc.Completion_Panel = comp;
    }
}
