using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Services;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Selection;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using EngineCamera = Haulage.Engine.Camera;

namespace Haulage.Game.Scenes;

/// <summary>
/// The menu scene "MainMenu" at build position 1: a showroom with the six trucks and the driver behind the
/// menu's seven panels (exit, main, modes, levels, settings, trucks, outfit), switched by <see cref="M_MainMenu"/>.
/// </summary>
public static partial class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 1;

    /// <summary>
    /// Anchors are fractions of the parent with Y running downwards, and positions are offsets from
    /// them. BottomLeft with (110, -60) therefore lies 110 to the right of the corner and 60 above
    /// it.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f),
        Left = new(0, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 1), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    static readonly Vector4 Green = Rgb(0.15f, 0.62f, 0.25f, 0.97f), Red = Rgb(0.75f, 0.18f, 0.15f, 0.97f), Video = Rgb(0.55f, 0.2f, 0.75f, 0.97f),
        Veil = Rgb(0.02f, 0.03f, 0.05f, 0.72f), Card = Rgb(0.1f, 0.16f, 0.28f, 0.92f),
        Arrow = Rgb(1f, 0.8f, 0.3f, 0.95f);

    /// <summary>Where the turntable stands, and where the camera looks at a truck from.</summary>
    public static readonly Vector3 TurntableCentre = new(0, 0, 0);
    /// <summary>
    /// Used twice: for the camera's first pose in BuildShowroom and as the station given to the
    /// Showroom components. Sharing the constants keeps the two views the same.
    /// </summary>
    public static readonly Vector3 TruckStation = new(11f, 4.2f, 9f), TruckLook = new(0, 1.4f, 0);

    /// <summary>
    /// The order matters: showroom, panels, then the links between them, and the showroom is
    /// switched on last. By then the outfit panel has also put its camera stations under the
    /// showroom's root.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        var engine = ctx.Engine;
        var content = engine.Game().Content;
        var show = BuildShowroom(engine, out var camera, out var orbit, out var trucks, out var outfit, out var character);

        var canvas = Canvas(engine, "MainMenu");
        // Created before its fields can be filled, because the button callbacks made by the panel
        // methods need an instance to bind to. It joins the canvas once UIPanels and CoinsTxt are
        // set.
        var menu = new M_MainMenu();
        // Positions in this array carry meaning: the menu receives it as UIPanels, and panels[1]
        // and panels[5] are picked out by number below. Reordering has to be done in all of these
        // places.
        var panels = new SceneObject[7];
        panels[0] = ExitPanel(canvas, menu);
        panels[1] = MainPanel(canvas, menu, out var coins);
        panels[2] = ModesPanel(canvas, menu, camera);
        panels[3] = LevelsPanel(canvas, menu, camera);
        panels[4] = SettingsPanel(canvas, menu);
        panels[5] = TrucksPanel(canvas, menu, content.Prices, trucks, orbit, camera);
        panels[6] = OutfitPanel(canvas, menu, content.Prices, trucks, outfit, character, orbit, camera);
        // The panels are built active and hidden together here. Build does not activate one
        // itself; it leaves that to the components it wires up.
        foreach (var p in panels) p.SetActive(false);

        var showMain = panels[1].AddComponent<Showroom>();
        showMain.ShowCurrentTruck = true;
        // The main panel's Showroom was added just above, while the trucks panel brings its own
        // from TrucksPanel; without that one the lookup would give null and the loop would fail.
        // Both get the same camera, trucks and station.
        foreach (var s in new[] { showMain, panels[5].GetComponent<Showroom>()! })
        {
            s.Camera = camera; s.RTAR = orbit; s.Trucks = trucks; s.Character = character;
            s.Station = TruckStation; s.LookAt = TruckLook;
        }
        menu.UIPanels = panels;
        menu.CoinsTxt = coins;
        canvas.AddComponent(menu);
        // the promoted games beside the main panel's buttons, and the consent bar until it is answered
        CrossPromoPanels.Build(panels[1], "MenuCrossPromo", CrossPromoPanels.Catalogue(engine), anchor: BottomRight, position: new Vector2(-150, -175),
            size: new Vector2(230, 250), detailCard: true, hideButton: true).ShowIcons(CrossPromo.ScreeName.MainMenu);
        canvas.AddComponent<ConsentOnScreen>();
        // Comes last so that the garage appears with its trucks, driver and camera stations in
        // place.
        show.SetActive(true);
    }

    // ---- showroom --------------------------------------------------------------------------------

    static SceneObject BuildShowroom(GameEngine engine, out SceneObject camera, out RG_RotateAround orbit, out SceneObject[] trucks,
        out CharacterFactory.Outfit outfit, out SceneObject character)
    {
        var root = engine.CreateObject("Showroom");
        root.SetActive(false);
        Box(root, "Floor", position: new Vector3(0, -0.05f, 0), size: new Vector3(120, 0.1f, 120), color: Rgb(0.32f, 0.34f, 0.36f), isStatic: true);
        Shape(root, "Turntable", ShapeKind.Cylinder, position: new Vector3(0, 0.06f, 0), size: new Vector3(13, 0.12f, 13), color: Rgb(0.55f, 0.57f, 0.6f), isStatic: true);
        Shape(root, "TurntableRim", ShapeKind.Cylinder, position: new Vector3(0, 0.03f, 0), size: new Vector3(13.6f, 0.06f, 13.6f), color: Accent, isStatic: true);
        // the garage round it: back walls, pillars and strip lights
        Box(root, "WallBack", position: new Vector3(0, 6, -22), size: new Vector3(60, 12, 0.5f), color: Rgb(0.22f, 0.27f, 0.34f), isStatic: true);
        Box(root, "WallLeft", position: new Vector3(-22, 6, 0), size: new Vector3(0.5f, 12, 60), color: Rgb(0.25f, 0.3f, 0.37f), isStatic: true);
        Box(root, "WallRight", position: new Vector3(22, 6, 0), size: new Vector3(0.5f, 12, 60), color: Rgb(0.25f, 0.3f, 0.37f), isStatic: true);
        for (int i = -2; i <= 2; i++)
        {
            Box(root, "Pillar", position: new Vector3(i * 10, 6, -21.5f), size: new Vector3(0.8f, 12, 0.8f), color: Rgb(0.9f, 0.55f, 0.1f), isStatic: true);
            Box(root, "Strip", position: new Vector3(i * 10, 11, -21.6f), size: new Vector3(6, 0.3f, 0.3f), color: Rgb(1f, 0.97f, 0.85f), emissive: true, isStatic: true);
        }
        Box(root, "Sign", position: new Vector3(0, 8.5f, -21.6f), size: new Vector3(14, 2, 0.2f), color: Rgb(0.85f, 0.15f, 0.12f), isStatic: true);

        // models of the six trucks of the gameplay scene, same numbering, one shown at a time
        var parked = engine.CreateObject("Trucks", root);
        trucks = new SceneObject[GameplayScene.TruckCount];
        for (int i = 0; i < trucks.Length; i++)
        {
            trucks[i] = TruckFactory.BuildModel(engine, parked, i);
            trucks[i].Position = TurntableCentre + new Vector3(0, 0.12f, 0);
            trucks[i].Rotation = Turns.Yaw(-30);
            trucks[i].SetActive(false);
        }

        // the driver, standing on the turntable
        character = engine.CreateObject("CHaracter_Main", root);
        character.Position = TurntableCentre + new Vector3(0, 0.12f, 0);
        character.Rotation = Turns.Yaw(40);
        outfit = CharacterFactory.BuildFigure(engine, character, seated: false);
        character.SetActive(false);

        camera = engine.CreateObject("MenuCamera", root);
        camera.Position = TruckStation;
        camera.Rotation = Turns.LookRotation(TruckStation, TruckLook);
        var cam = camera.AddComponent<EngineCamera>();
        cam.ClearColor = Rgb(0.16f, 0.2f, 0.26f);
        orbit = camera.AddComponent<RG_RotateAround>();
        orbit.RotateOn = true;
        orbit.simplerotate = 4f;
        orbit.player = trucks[0];
        return root;
    }

    // ---- shared pieces -----------------------------------------------------------------------------

    static SceneObject Screen(SceneObject canvas, string name, string title)
    {
        var p = Fill(canvas, name);
        if (title.Length > 0)
        {
            // narrow enough to leave the outfit's slot list beside it in a 5:4 window
            Image(p, "TitleBand", anchor: Top, position: new Vector2(0, 140), size: new Vector2(440, 64), color: Dark, catchesTouches: false);
            Text(p, "Title", title, anchor: Top, position: new Vector2(0, 140), size: new Vector2(420, 60), fontSize: 40, color: Accent);
        }
        return p;
    }

    static UiText CoinBox(SceneObject panel)
    {
        // The returned text shows "0" until the component that receives it as CoinsTxt writes the
        // balance. Panels with a balance have their own box, so each text must be handed on
        // separately.
        var box = Image(panel, "Coins", anchor: TopRight, position: new Vector2(-150, 50), size: new Vector2(240, 60), color: Dark);
        Image(box, "CoinIcon", anchor: new Vector2(0f, 0.5f), position: new Vector2(34, 0), size: new Vector2(38, 38), color: Accent, sprite: "coin");
        return Text(box, "txt_Coins", "0", anchor: Centre, position: new Vector2(24, 0), size: new Vector2(160, 50), fontSize: 30);
    }

    /// <summary>
    /// How high the bottom edge's middle is kept clear: the banner ad sits there, 90 high and 728 wide, which in a
    /// 5:4 window reaches under both corners. The lowest buttons of every screen end this far above the bottom.
    /// </summary>
    const float BannerClearance = 108f;

    /// <summary>BACK at the left above the banner, and HOME beside it on the screens that offer it.</summary>
    static SceneObject NavigationBar(SceneObject panel, M_MainMenu menu, bool home = false)
    {
        var bar = Row(panel, "Navigation", spacing: 20, anchor: BottomLeft, pivot: BottomLeft, position: new Vector2(25, -BannerClearance), alignment: new Vector2(0, 0.5f));
        Button(bar, "BackBtn", "BACK", size: new Vector2(170, 70), color: Dark, onClick: menu.back, labelSize: 26);
        if (home) Button(bar, "HomeBtn", "HOME", size: new Vector2(150, 70), color: Dark, onClick: menu.CallOfActivator, labelSize: 26);
        return bar;
    }

    /// <summary>The screen's way on (SELECT, CONTINUE) at the right above the banner; what is put in it stands over it.</summary>
    static SceneObject GoOnColumn(SceneObject panel) =>
        Column(panel, "GoOn", spacing: 12, anchor: BottomRight, pivot: BottomRight, position: new Vector2(-20, -BannerClearance));

    /// <summary>A line of text on a dark strip of its own, for a state or a message over the showroom.</summary>
    static UiText Tag(SceneObject parent, string name, string text, Vector2 size, int fontSize, Vector4 color, Vector4? backing = null)
    {
        var o = Image(parent, name, size: size, color: backing ?? Dark, catchesTouches: false);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }

    static readonly Vector4 OwnedGreen = Rgb(0.45f, 0.95f, 0.5f), LockedRed = Rgb(1f, 0.42f, 0.36f), Warning = Rgb(1f, 0.85f, 0.35f);

    /// <summary>
    /// Under the item on show, from the top down: its state when it can be used (SELECTED, WORN, OWNED), or the
    /// unlock controls for a locked one: LOCKED beside the price in coins, what a BUY lacked, then BUY and FREE
    /// VIDEO. It ends above the navigation bar, so the two never meet, whatever the window.
    /// </summary>
    static SceneObject ItemStatus(SceneObject panel, Action buy, Action video, out UiText owned, out UiText price, out UiText shortfall, out UiButton buyButton)
    {
        var column = Column(panel, "ItemStatus", spacing: 8, anchor: Top, pivot: Top, position: new Vector2(0, 432));
        owned = Tag(column, "OwnedTxt", "", new Vector2(240, 50), 28, OwnedGreen);
        owned.Object.SetActive(false);
        var unlock = Column(column, "UnlockButton", spacing: 8);
        var row = Row(unlock, "PriceRow", spacing: 12);
        Tag(row, "Locked", "LOCKED", new Vector2(168, 56), 28, LockedRed);
        var box = Image(row, "Price", size: new Vector2(200, 56), color: Dark, catchesTouches: false);
        Image(box, "CoinIcon", anchor: new Vector2(0f, 0.5f), position: new Vector2(30, 0), size: new Vector2(34, 34), color: Accent, sprite: "coin", catchesTouches: false);
        // the number alone: the coin unlock reads it back
        price = Text(box, "PriceTxt", "0", anchor: Centre, position: new Vector2(18, 0), size: new Vector2(140, 50), fontSize: 30, color: Accent);
        shortfall = Tag(unlock, "Shortfall", "", new Vector2(380, 36), 22, Warning);
        shortfall.Object.SetActive(false);
        var choices = Row(unlock, "Choices", spacing: 20);
        buyButton = Button(choices, "BuyBtn", "BUY", size: new Vector2(180, 70), color: Green, onClick: buy, labelSize: 30);
        Button(choices, "VideoBtn", "FREE VIDEO", size: new Vector2(180, 70), color: Video, onClick: video, labelSize: 24);
        unlock.SetActive(false);
        return unlock;
    }

    static MenuKeys Keys(SceneObject panel) => panel.AddComponent<MenuKeys>();

    /// <summary>Below this width over height (about 1000 units of canvas) the screens take their narrow arrangement.</summary>
    const float NarrowAspect = 1.4f;

    // ---- panels ------------------------------------------------------------------------------------

    static SceneObject MainPanel(SceneObject canvas, M_MainMenu menu, out UiText coins)
    {
        var p = Screen(canvas, "MainPanel", "");
        // below the consent bar of a first start
        Text(p, "Title", "HAULAGE", anchor: TopLeft, position: new Vector2(250, 147), size: new Vector2(460, 90), fontSize: 80, color: Accent);
        Text(p, "Subtitle", "Truck Transport", anchor: TopLeft, position: new Vector2(250, 212), size: new Vector2(460, 40), fontSize: 30);
        coins = CoinBox(p);
        // the big PLAY, then the other choices one every 68 units under it, all centred under the title; the
        // column ends above the banner
        var column = Column(p, "Choices", spacing: 12, anchor: BottomLeft, pivot: Bottom, position: new Vector2(250, -BannerClearance));
        var play = Button(column, "PlayBtn", "PLAY", size: new Vector2(320, 84), color: Green, onClick: menu.CallOfMode, labelSize: 44);
        var more = Grid(column, "More", columns: 1, cell: new Vector2(280, 68));
        var trucks = Button(more, "TrucksBtn", "TRUCKS", size: new Vector2(280, 60), color: ButtonBlue, onClick: menu.CallOfTruckSelection, labelSize: 28);
        var outfit = Button(more, "OutfitBtn", "OUTFIT", size: new Vector2(280, 60), color: ButtonBlue, onClick: menu.CallOfCharacterSelection, labelSize: 28);
        var settings = Button(more, "SettingsBtn", "SETTINGS", size: new Vector2(280, 60), color: ButtonBlue, onClick: menu.CallOfSetting, labelSize: 28);
        var exit = Button(more, "ExitBtn", "EXIT", size: new Vector2(280, 56), color: Red, onClick: menu.CallOfExit, labelSize: 26);
        var marker = FocusMarker(p);
        var keys = Keys(p);
        keys.Focus = new[] { play, trucks, outfit, settings, exit };
        keys.Marker = marker;
        return p;
    }

    /// <summary>
    /// Called after the buttons exist, so the glow lies over them, and it ignores touches so that
    /// the button beneath still gets them. The 10 by 10 size is just a starting value; the returned
    /// rectangle goes to MenuKeys as its marker.
    /// </summary>
    static UiRect FocusMarker(SceneObject panel)
    {
        // a glow laid over the button the arrow keys have marked
        return Image(panel, "KeyFocus", anchor: Centre, size: new Vector2(10, 10), color: Rgb(1f, 0.92f, 0.2f, 0.45f), catchesTouches: false).GetComponent<UiRect>()!;
    }

    static SceneObject ExitPanel(SceneObject canvas, M_MainMenu menu)
    {
        var p = Screen(canvas, "ExitPanel", "");
        Panel(p, "Veil", color: Veil);
        var box = Image(p, "Box", anchor: Centre, position: new Vector2(0, 20), size: new Vector2(600, 300), color: Card);
        Text(box, "Question", "Leave the garage and quit?", anchor: Top, position: new Vector2(0, 80), size: new Vector2(560, 60), fontSize: 34);
        var answers = Row(box, "Answers", spacing: 60, anchor: Bottom, position: new Vector2(0, -70));
        var yes = Button(answers, "YesBtn", "QUIT", size: new Vector2(200, 76), color: Red, onClick: menu.exitgame, labelSize: 30);
        var no = Button(answers, "NoBtn", "STAY", size: new Vector2(200, 76), color: Green, onClick: menu.back, labelSize: 30);
        var keys = Keys(p);
        keys.Focus = new[] { no, yes };
        keys.Marker = FocusMarker(box);
        return p;
    }

    static SceneObject SettingsPanel(SceneObject canvas, M_MainMenu menu)
    {
        var p = Screen(canvas, "SettingsPanel", "");
        // right of BACK and above the banner, in a 5:4 window too
        var box = Image(p, "Box", anchor: Centre, position: new Vector2(100, -4), size: new Vector2(680, 470), color: Card);
        Text(box, "Title", "SETTINGS", anchor: Top, position: new Vector2(0, 45), size: new Vector2(600, 56), fontSize: 40, color: Accent);
        Text(box, "SoundLabel", "SOUND", anchor: TopLeft, position: new Vector2(110, 130), size: new Vector2(160, 40), fontSize: 26, align: TextAlign.Left);
        var sound = Rect(box, "SoundSlider", anchor: TopLeft, position: new Vector2(420, 130), size: new Vector2(380, 34));
        sound.AddComponent<UiSlider>();
        Text(box, "MusicLabel", "MUSIC", anchor: TopLeft, position: new Vector2(110, 200), size: new Vector2(160, 40), fontSize: 26, align: TextAlign.Left);
        var music = Rect(box, "MusicSlider", anchor: TopLeft, position: new Vector2(420, 200), size: new Vector2(380, 34));
        music.AddComponent<UiSlider>();
        Text(box, "ControlsLabel", "DRIVING CONTROLS", anchor: TopLeft, position: new Vector2(340, 280), size: new Vector2(600, 40), fontSize: 26);
        // the marker is a glow behind the chosen button, so it is made first
        var marker = Image(box, "Music_Sound_Img", anchor: TopLeft, position: new Vector2(340, 360), size: new Vector2(190, 80), color: Accent, catchesTouches: false);
        var settings = new Settings_Manager { Sound = new[] { sound }, Music = new[] { music }, Music_Sound_Img = marker };
        var methods = Row(box, "ControlMethods", spacing: 30, anchor: TopLeft, position: new Vector2(340, 360));
        var wheel = Button(methods, "Steering", "WHEEL", size: new Vector2(170, 64), color: Dark, onClick: settings.setsteering, labelSize: 24);
        var buttons = Button(methods, "Buttons", "BUTTONS", size: new Vector2(170, 64), color: Dark, onClick: settings.Setbuttons, labelSize: 24);
        var tilt = Button(methods, "Tilt", "TILT", size: new Vector2(170, 64), color: Dark, onClick: settings.setTilt, labelSize: 24);
        settings.Btns = new[] { wheel.Object, buttons.Object, tilt.Object };
        sound.GetComponent<UiSlider>()!.onValueChanged.AddListener(_ => settings.SetSound());
        music.GetComponent<UiSlider>()!.onValueChanged.AddListener(_ => settings.SetMusic());
        p.AddComponent(settings);
        NavigationBar(p, menu);
        return p;
    }

}

/// <summary>The shown truck's name above the turntable.</summary>
public sealed class TruckNameLabel : Component
{
    /// <summary>
    /// Both references are set by TrucksPanel when it creates the label; Update does nothing while
    /// either is null.
    /// </summary>
    public TrucksManager? Manager;
    public UiText? Label;
    /// <summary>
    /// The count last written to the label. Starting at -1 makes it differ from a count of 0, so
    /// the first truck's name is written on the first update.
    /// </summary>
    int _shown = -1;

    protected override void Update()
    {
        // Polls the manager and leaves early while the count is unchanged, so the text is rebuilt
        // just when another truck comes up.
        if (Manager == null || Label == null || Manager.count == _shown) return;
        _shown = Manager.count;
        var styles = TruckFactory.Styles;
        // A count outside the styles, such as Styles.Length, clears the label instead of indexing
        // past the array.
        Label.Text = _shown >= 0 && _shown < styles.Length ? styles[_shown].Name.ToUpperInvariant() : "";
    }
}
