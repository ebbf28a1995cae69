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

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f),
        Left = new(0, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 1), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    static readonly Vector4 Green = Rgb(0.15f, 0.62f, 0.25f, 0.97f), Red = Rgb(0.75f, 0.18f, 0.15f, 0.97f), Video = Rgb(0.55f, 0.2f, 0.75f, 0.97f),
        Veil = Rgb(0.02f, 0.03f, 0.05f, 0.72f), Card = Rgb(0.1f, 0.16f, 0.28f, 0.92f),
        Arrow = Rgb(1f, 0.8f, 0.3f, 0.95f);

    /// <summary>Where the turntable stands, and where the camera looks at a truck from.</summary>
    public static readonly Vector3 TurntableCentre = new(0, 0, 0);
    public static readonly Vector3 TruckStation = new(11f, 4.2f, 9f), TruckLook = new(0, 1.4f, 0);

    public static void Build(SceneBuildContext ctx)
    {
        var engine = ctx.Engine;
        var content = engine.Game().Content;
        var show = BuildShowroom(engine, out var camera, out var orbit, out var trucks, out var outfit, out var character);

        var canvas = Canvas(engine, "MainMenu");
        var menu = new M_MainMenu();
        var panels = new SceneObject[7];
        panels[0] = ExitPanel(canvas, menu);
        panels[1] = MainPanel(canvas, menu, out var coins);
        panels[2] = ModesPanel(canvas, menu, camera);
        panels[3] = LevelsPanel(canvas, menu, camera);
        panels[4] = SettingsPanel(canvas, menu);
        panels[5] = TrucksPanel(canvas, menu, content.Prices, trucks, orbit, camera);
        panels[6] = OutfitPanel(canvas, menu, content.Prices, trucks, outfit, character, orbit, camera);
        foreach (var p in panels) p.SetActive(false);

        var showMain = panels[1].AddComponent<Showroom>();
        showMain.ShowCurrentTruck = true;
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
            Image(p, "TitleBand", anchor: Top, position: new Vector2(0, 140), size: new Vector2(560, 64), color: Dark, catchesTouches: false);
            Text(p, "Title", title, anchor: Top, position: new Vector2(0, 140), size: new Vector2(540, 60), fontSize: 40, color: Accent);
        }
        return p;
    }

    static UiText CoinBox(SceneObject panel)
    {
        var box = Image(panel, "Coins", anchor: TopRight, position: new Vector2(-150, 50), size: new Vector2(240, 60), color: Dark);
        Image(box, "CoinIcon", anchor: new Vector2(0f, 0.5f), position: new Vector2(34, 0), size: new Vector2(38, 38), color: Accent, sprite: "coin");
        return Text(box, "txt_Coins", "0", anchor: Centre, position: new Vector2(24, 0), size: new Vector2(160, 50), fontSize: 30);
    }

    /// <summary>BACK in the bottom left corner, and HOME beside it on the screens that offer it.</summary>
    static void NavigationBar(SceneObject panel, M_MainMenu menu, bool home = false)
    {
        var bar = Row(panel, "Navigation", spacing: 20, anchor: BottomLeft, pivot: Left, position: new Vector2(25, -60));
        Button(bar, "BackBtn", "BACK", size: new Vector2(170, 70), color: Dark, onClick: menu.back, labelSize: 26);
        if (home) Button(bar, "HomeBtn", "HOME", size: new Vector2(150, 70), color: Dark, onClick: menu.CallOfActivator, labelSize: 26);
    }

    /// <summary>A coin purchase and a video unlock side by side at the bottom of an unlock group.</summary>
    static UiButton UnlockChoices(SceneObject unlock, Action buy, Action video)
    {
        var row = Row(unlock, "Choices", spacing: 40, anchor: Bottom, position: new Vector2(0, -60));
        var b = Button(row, "BuyBtn", "BUY", size: new Vector2(220, 76), color: Green, onClick: buy, labelSize: 30);
        Button(row, "VideoBtn", "FREE VIDEO", size: new Vector2(220, 76), color: Video, onClick: video, labelSize: 26);
        return b;
    }

    /// <summary>A price with the coin icon in front of it; the text is the number alone, which the coin unlock reads back.</summary>
    static UiText PriceTag(SceneObject parent, Vector2 at, string initial)
    {
        var box = Image(parent, "Price", anchor: Bottom, position: at, size: new Vector2(230, 64), color: Dark, catchesTouches: false);
        Image(box, "CoinIcon", anchor: new Vector2(0f, 0.5f), position: new Vector2(34, 0), size: new Vector2(38, 38), color: Accent, sprite: "coin", catchesTouches: false);
        return Text(box, "PriceTxt", initial, anchor: Centre, position: new Vector2(22, 0), size: new Vector2(160, 54), fontSize: 32, color: Accent);
    }

    static MenuKeys Keys(SceneObject panel) => panel.AddComponent<MenuKeys>();

    // ---- panels ------------------------------------------------------------------------------------

    static SceneObject MainPanel(SceneObject canvas, M_MainMenu menu, out UiText coins)
    {
        var p = Screen(canvas, "MainPanel", "");
        Text(p, "Title", "HAULAGE", anchor: TopLeft, position: new Vector2(250, 150), size: new Vector2(460, 100), fontSize: 80, color: Accent);
        Text(p, "Subtitle", "Truck Transport", anchor: TopLeft, position: new Vector2(250, 215), size: new Vector2(460, 40), fontSize: 30);
        coins = CoinBox(p);
        // the big PLAY, then the other choices one every 80 units under it, all centred under the title
        var column = Column(p, "Choices", spacing: 12, anchor: TopLeft, pivot: Top, position: new Vector2(250, 272));
        var play = Button(column, "PlayBtn", "PLAY", size: new Vector2(320, 96), color: Green, onClick: menu.CallOfMode, labelSize: 44);
        var more = Grid(column, "More", columns: 1, cell: new Vector2(280, 80));
        var trucks = Button(more, "TrucksBtn", "TRUCKS", size: new Vector2(280, 68), color: ButtonBlue, onClick: menu.CallOfTruckSelection, labelSize: 28);
        var outfit = Button(more, "OutfitBtn", "OUTFIT", size: new Vector2(280, 68), color: ButtonBlue, onClick: menu.CallOfCharacterSelection, labelSize: 28);
        var settings = Button(more, "SettingsBtn", "SETTINGS", size: new Vector2(280, 68), color: ButtonBlue, onClick: menu.CallOfSetting, labelSize: 28);
        var exit = Button(more, "ExitBtn", "EXIT", size: new Vector2(280, 60), color: Red, onClick: menu.CallOfExit, labelSize: 26);
        var marker = FocusMarker(p);
        var keys = Keys(p);
        keys.Focus = new[] { play, trucks, outfit, settings, exit };
        keys.Marker = marker;
        return p;
    }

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

    static readonly string[] ModeNames = { "CARGO RUN", "HEAVY HAUL", "JOBS" };
    static readonly string[] ModeLines = { "Ten deliveries across the city", "Ten longer, heavier loads", "Pick a job at the depot" };

    static SceneObject ModesPanel(SceneObject canvas, M_MainMenu menu, SceneObject camera)
    {
        var p = Screen(canvas, "ModesPanel", "SELECT MODE");
        var coins = CoinBox(p);
        var modes = p.AddComponent<ModesSelection>();
        var locks = new SceneObject[ModeNames.Length];
        var buttons = new UiButton[ModeNames.Length];
        var cards = Row(p, "Cards", spacing: 40, anchor: Centre, position: new Vector2(0, 20));
        for (int k = 0; k < ModeNames.Length; k++)
        {
            int mode = k;
            var card = Button(cards, "Mode" + k, size: new Vector2(340, 330), color: Card, onClick: () =>
            {
                modes.ModeSelect(mode);
                // the job mode is played from its depot: there is no level to choose
                if (mode == 2) menu.CallOfTruckSelection();
                else menu.CallOfLvl();
            });
            Text(card.Object, "Name", ModeNames[k], anchor: Top, position: new Vector2(0, 60), size: new Vector2(320, 50), fontSize: 36, color: Accent);
            Text(card.Object, "Line", ModeLines[k], anchor: Top, position: new Vector2(0, 120), size: new Vector2(320, 40), fontSize: 21);
            Image(card.Object, "Badge", anchor: Centre, position: new Vector2(0, 40), size: new Vector2(110, 110), color: Rgb(0.2f + 0.3f * k, 0.5f, 0.8f - 0.25f * k), sprite: "circle", catchesTouches: false);
            Text(card.Object, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), anchor: Centre, position: new Vector2(0, 40), size: new Vector2(110, 110), fontSize: 56);
            var lk = Image(card.Object, "Lock", anchor: Centre, size: new Vector2(340, 330), color: Rgb(0.05f, 0.06f, 0.09f, 0.94f));
            // the lock's first child is its video unlock, shown only on the first locked mode
            var video = Button(lk, "VideoUnlock", "WATCH VIDEO TO UNLOCK", anchor: Bottom, position: new Vector2(0, -50), size: new Vector2(300, 62), color: Video, onClick: () => modes.video_UnlockMode(mode), labelSize: 20);
            video.Object.SetActive(false);
            Text(lk, "Locked", "LOCKED", anchor: Centre, position: new Vector2(0, -20), size: new Vector2(300, 60), fontSize: 40, color: Rgb(0.85f, 0.85f, 0.88f));
            locks[k] = lk;
            buttons[k] = card;
        }
        modes.Mods_Locks = locks;
        modes.Camra = camera;
        modes.canvas = canvas;
        modes.CoinsTxt = coins;
        NavigationBar(p, menu);
        var keys = Keys(p);
        keys.Focus = buttons;
        keys.Marker = FocusMarker(p);
        return p;
    }

    static SceneObject LevelsPanel(SceneObject canvas, M_MainMenu menu, SceneObject camera)
    {
        var p = Screen(canvas, "LevelsPanel", "SELECT LEVEL");
        var coins = CoinBox(p);
        var levels = p.AddComponent<LevelsManager>();
        var slots = new SceneObject[10];
        var locks = new SceneObject[10];
        var buttons = new UiButton[10];
        var grid = Grid(p, "Slots", columns: 5, cell: new Vector2(190, 180), spacing: new Vector2(30, 30), anchor: Centre, position: new Vector2(0, 45));
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            var slot = Button(grid, "Level" + i, size: new Vector2(190, 180), color: Rgb(0.2f, 0.62f, 0.3f), sprite: "level_open", onClick: () =>
            {
                levels.LevelSelect(n);
                if (!levels.Levels_Locks[n].ActiveSelf) menu.CallOfTruckSelection();
            });
            Text(slot.Object, "Caption", "LEVEL", anchor: Top, position: new Vector2(0, 30), size: new Vector2(180, 36), fontSize: 24);
            Text(slot.Object, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), anchor: Centre, position: new Vector2(0, 16), size: new Vector2(180, 90), fontSize: 64);
            var lk = Image(slot.Object, "Lock", anchor: Centre, size: new Vector2(190, 180), color: Rgb(0.08f, 0.09f, 0.12f, 0.95f));
            var video = Button(lk, "VideoUnlock", "VIDEO UNLOCK", anchor: Bottom, position: new Vector2(0, -30), size: new Vector2(170, 46), color: Video, onClick: () => levels.video_UnlockLevels(n), labelSize: 18);
            video.Object.SetActive(false);
            Text(lk, "Locked", "LOCKED", anchor: Centre, position: new Vector2(0, -14), size: new Vector2(180, 40), fontSize: 26, color: Rgb(0.85f, 0.85f, 0.88f));
            slots[i] = slot.Object;
            locks[i] = lk;
            buttons[i] = slot;
        }
        levels.Levels_Locks = locks;
        levels.LevelsImgs = slots;
        levels.GreenImg = new[] { new Picture("level_open", Rgb(0.2f, 0.62f, 0.3f)), new Picture("level_locked", Rgb(0.32f, 0.34f, 0.38f)) };
        levels.Camra = camera;
        levels.canvas = canvas;
        levels.CoinsTxt = coins;
        NavigationBar(p, menu, home: true);
        var keys = Keys(p);
        keys.Focus = buttons;
        keys.Marker = FocusMarker(p);
        return p;
    }

    static SceneObject SettingsPanel(SceneObject canvas, M_MainMenu menu)
    {
        var p = Screen(canvas, "SettingsPanel", "");
        var box = Image(p, "Box", anchor: Centre, position: new Vector2(120, 40), size: new Vector2(680, 470), color: Card);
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

    static SceneObject TrucksPanel(SceneObject canvas, M_MainMenu menu, PriceContent prices, SceneObject[] trucks, RG_RotateAround orbit, SceneObject camera)
    {
        var p = Screen(canvas, "TrucksPanel", "GARAGE");
        p.AddComponent<Showroom>();
        var coins = CoinBox(p);
        var manager = new TrucksManager();
        var name = Text(p, "TruckName", "", anchor: Top, position: new Vector2(0, 204), size: new Vector2(600, 46), fontSize: 32);
        var prev = Button(p, "PrevBtn", anchor: Left, position: new Vector2(90, 0), size: new Vector2(100, 120), color: Arrow, sprite: "arrow_left", onClick: manager.Prev);
        var next = Button(p, "NextBtn", anchor: Right, position: new Vector2(-90, 0), size: new Vector2(100, 120), color: Arrow, sprite: "arrow_right", onClick: manager.next);
        var unlock = Rect(p, "UnlockButton", anchor: Bottom, position: new Vector2(0, -140), size: new Vector2(700, 200));
        var price = PriceTag(unlock, new Vector2(0, -150), "0");
        Text(unlock, "Locked", "LOCKED", anchor: Bottom, position: new Vector2(0, -205), size: new Vector2(300, 40), fontSize: 30, color: Rgb(1f, 0.35f, 0.3f));
        var buy = UnlockChoices(unlock, manager.unlock, manager.VideoUnlock);
        unlock.SetActive(false);
        var select = Button(p, "SelectBtn", "SELECT", anchor: BottomRight, position: new Vector2(-140, -60), size: new Vector2(240, 80), color: Green, onClick: () =>
        {
            manager.Truck_Selected();
            menu.CallOfCharacterSelection();
        }, labelSize: 32);
        NavigationBar(p, menu, home: true);
        manager.Prev_Btn = prev.Object;
        manager.Next_Btn = next.Object;
        manager.UnlockButton = unlock;
        manager.SelectBtn = select.Object;
        manager.Price = prices.Trucks;
        manager.Trucks = trucks;
        manager.CoinsTxt = coins;
        manager.PriceTxt = price;
        manager.RTAR = orbit;
        p.AddComponent(manager);
        p.AddComponent(new TruckNameLabel { Manager = manager, Label = name });
        Keys(p).Bind(Key.Left, prev).Bind(Key.Right, next).Bind(Key.Enter, select).Bind(Key.Enter, buy);
        return p;
    }

    static readonly string[] SlotNames = { "GLASSES", "BOOTS", "CHAINS", "GLOVES", "BRACELETS", "CAPS", "MASKS", "SHIRTS", "PANTS" };

    static SceneObject OutfitPanel(SceneObject canvas, M_MainMenu menu, PriceContent prices, SceneObject[] trucks, CharacterFactory.Outfit outfit,
        SceneObject character, RG_RotateAround orbit, SceneObject camera)
    {
        var p = Screen(canvas, "OutfitPanel", "OUTFIT");
        var coins = CoinBox(p);
        var cs = new CharacterSelelction();
        Action[] slotCalls = { cs.callofGlasses, cs.callofboots, cs.callofchains, cs.callofgloves, cs.callofbracelet, cs.callofhats_Caps, cs.callofmasks, cs.callofshirts, cs.callofpants };
        var slotButtons = new SceneObject[9];
        var slotUi = new UiButton[9];
        var slotColumn = Column(p, "Slots", spacing: 8, anchor: TopLeft, pivot: Top, position: new Vector2(125, 86));
        for (int i = 0; i < 9; i++)
        {
            slotUi[i] = Button(slotColumn, "Slot" + SlotNames[i], SlotNames[i], size: new Vector2(200, 48), color: White, onClick: slotCalls[i], labelSize: 22, labelColor: Rgb(0.1f, 0.1f, 0.14f));
            slotButtons[i] = slotUi[i].Object;
        }
        var prev = Button(p, "PrevBtn", anchor: Centre, position: new Vector2(-230, 0), size: new Vector2(90, 110), color: Arrow, sprite: "arrow_left", onClick: cs.prev);
        var next = Button(p, "NextBtn", anchor: Centre, position: new Vector2(230, 0), size: new Vector2(90, 110), color: Arrow, sprite: "arrow_right", onClick: cs.Next);
        var unlock = Rect(p, "UnlockButton", anchor: Bottom, position: new Vector2(0, -140), size: new Vector2(700, 200));
        var buy = UnlockChoices(unlock, cs.unlockObject, cs.VideoUnlock);
        unlock.SetActive(false);
        var price = PriceTag(p, new Vector2(0, 0), "0$");
        var priceRect = price.Object.Parent!.GetComponent<UiRect>()!;
        priceRect.AnchorMin = priceRect.AnchorMax = BottomRight;
        priceRect.AnchoredPosition = new Vector2(-140, -240);
        var wear = Button(p, "WearBtn", "WEAR", anchor: BottomRight, position: new Vector2(-140, -150), size: new Vector2(240, 70), color: ButtonBlue, onClick: cs.Selected, labelSize: 30);
        var go = Button(p, "ContinueBtn", "CONTINUE", anchor: BottomRight, position: new Vector2(-140, -60), size: new Vector2(240, 80), color: Green, onClick: cs.LoadNextScene, labelSize: 30);
        NavigationBar(p, menu);

        // camera stations: head, feet, hands (each with its look target) and the full body; the last is the orbit centre
        var stations = new SceneObject[5];
        var c = TurntableCentre;
        (Vector3 At, Vector3? Look)[] spots =
        {
            (c + new Vector3(1.1f, 1.7f, 1.4f), c + new Vector3(0, 1.6f, 0)),
            (c + new Vector3(1.5f, 0.9f, 2.1f), c + new Vector3(0, 0.3f, 0)),
            (c + new Vector3(1.5f, 1.2f, 1.5f), c + new Vector3(0, 0.95f, 0)),
            (c + new Vector3(2.6f, 1.6f, 3.2f), null),
            (c + new Vector3(0, 1.0f, 0), null),
        };
        var stationRoot = camera.Parent!;
        for (int i = 0; i < stations.Length; i++)
        {
            stations[i] = camera.Engine.CreateObject("CameraStation" + i, stationRoot);
            stations[i].Position = spots[i].At;
            if (spots[i].Look is { } look) camera.Engine.CreateObject("LookTarget", stations[i]).Position = look;
        }

        cs.Prev_Btn = prev.Object; cs.Next_Btn = next.Object;
        cs.UnlockButton = unlock; cs.NextSceneBtn = go.Object;
        cs.PriceAllObjs = prices.Outfit;
        cs.CoinsTxt = coins; cs.PriceTxt = price;
        cs.Trucks = trucks;
        cs.Glasses = outfit.Glasses; cs.Boots = outfit.Boots; cs.Chain = outfit.Chains; cs.Gloves = outfit.Gloves; cs.Bracelets = outfit.Bracelets;
        cs.Caps_Hats = outfit.Caps; cs.Mask = outfit.Masks; cs.Shirts_Jackets = outfit.Shirts; cs.Pants = outfit.Pants;
        cs.Selection_Btns = slotButtons;
        cs.PositionsOfCamera = stations;
        cs.CHaracter_Main = character;
        cs.Camera = camera;
        cs.RTAR = orbit;
        p.AddComponent(cs);
        var keys = Keys(p).Bind(Key.Left, prev).Bind(Key.Right, next).Bind(Key.Enter, buy).Bind(Key.Enter, wear);
        keys.Focus = slotUi;
        keys.PressOnMove = true;
        keys.Marker = FocusMarker(p);
        return p;
    }
}

/// <summary>The shown truck's name above the turntable.</summary>
public sealed class TruckNameLabel : Component
{
    public TrucksManager? Manager;
    public UiText? Label;
    int _shown = -1;

    protected override void Update()
    {
        if (Manager == null || Label == null || Manager.count == _shown) return;
        _shown = Manager.count;
        var styles = TruckFactory.Styles;
        Label.Text = _shown >= 0 && _shown < styles.Length ? styles[_shown].Name.ToUpperInvariant() : "";
    }
}
