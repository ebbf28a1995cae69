/*
 * Builds the four selection screens a player passes before a drive: mode, level, truck and outfit.
 * Each panel method creates its screen, a controller component and the buttons that call that
 * controller, then hands the finished objects back to the controller's fields. A click first tells
 * the controller what was chosen and then asks M_MainMenu for the next screen; the jobs mode skips
 * the level screen. Trucks and outfit attach their controller only after its fields are filled.
 * Index order ties the parallel arrays together throughout, so names, locks, buttons and calls
 * must stay in step.
 */
using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Selection;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

// The selection screens of the menu: modes, levels, trucks and the outfit.
public static partial class MainMenuScene
{
    /// <summary>
    /// The index here is the mode number passed to ModeSelect, and it also picks the entry in
    /// ModeLines, so both arrays need the same order and length. Mode 2 is tested by number in
    /// ModesPanel, so moving JOBS means changing that test as well.
    /// </summary>
    static readonly string[] ModeNames = { "CARGO RUN", "HEAVY HAUL", "JOBS" };
    static readonly string[] ModeLines = { "Ten deliveries across the city", "Ten longer, heavier loads", "Pick a job at the depot" };

    // a lock lets what it covers show through, so a locked mode or level can still be read
    static readonly Vector4 LockVeil = Rgb(0.03f, 0.04f, 0.06f, 0.5f), LockedGrey = Rgb(0.85f, 0.85f, 0.88f), LockTagBacking = Rgb(0.08f, 0.09f, 0.12f);

    /// <summary>
    /// Formatting is kept independent of the player's regional settings.
    /// </summary>
    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static SceneObject ModesPanel(SceneObject canvas, M_MainMenu menu, SceneObject camera)
    {
        var p = Screen(canvas, "ModesPanel", "SELECT MODE");
        var coins = CoinBox(p);
        // Created ahead of the cards because their click handlers capture it; its lock array
        // follows once the loop has filled it.
        var modes = p.AddComponent<ModesSelection>();
        var locks = new SceneObject[ModeNames.Length];
        var buttons = new UiButton[ModeNames.Length];
        var size = new Vector2(280, 330);
        // between the title and BACK, which stands above the banner
        var cards = Row(p, "Cards", spacing: 40, anchor: Centre, position: new Vector2(0, -10));
        Narrow(cards, NarrowAspect, spacing: 16);
        for (int k = 0; k < ModeNames.Length; k++)
        {
            // A for loop has one shared variable, so the handlers need a copy of their own.
            // Without it each card would pass 3, the value k holds after the loop, instead of 0, 1
            // or 2.
            int mode = k;
            var card = Button(cards, "Mode" + k, size: size, color: Card, onClick: () =>
            {
                // The controller hears of the mode before the menu moves on, so the next screen
                // opens with the choice already made.
                modes.ModeSelect(mode);
                // the job mode is played from its depot: there is no level to choose
                if (mode == 2) menu.CallOfTruckSelection();
                else menu.CallOfLvl();
            });
            Text(card.Object, "Name", ModeNames[k], anchor: Top, position: new Vector2(0, 56), size: new Vector2(260, 50), fontSize: 34, color: Accent);
            Text(card.Object, "Line", ModeLines[k], anchor: Top, position: new Vector2(0, 112), size: new Vector2(250, 56), fontSize: 20);
            // The tint shifts with the index, from (0.2, 0.5, 0.8) on the first card to (0.8, 0.5,
            // 0.3) on the third. Touches pass through the badge, so tapping it still presses the
            // card.
            Image(card.Object, "Badge", anchor: Centre, position: new Vector2(0, 28), size: new Vector2(100, 100), color: Rgb(0.2f + 0.3f * k, 0.5f, 0.8f - 0.25f * k), sprite: "circle", catchesTouches: false);
            Text(card.Object, "Number", Number(k + 1), anchor: Centre, position: new Vector2(0, 28), size: new Vector2(100, 100), fontSize: 52);
            var lk = Image(card.Object, "Lock", anchor: Centre, size: size, color: LockVeil);
            // the lock's first child is its video unlock, shown only on the first locked mode
            var video = Button(lk, "VideoUnlock", "WATCH VIDEO TO UNLOCK", anchor: Bottom, position: new Vector2(0, -42), size: new Vector2(250, 58), color: Video, onClick: () => modes.video_UnlockMode(mode), labelSize: 18);
            video.Object.SetActive(false);
            // Added after the video button on purpose: that button has to stay the lock's first
            // child.
            var tag = Tag(lk, "Locked", "LOCKED", new Vector2(200, 48), 32, LockedGrey, LockTagBacking);
            PlaceAt(tag, Centre, new Vector2(0, 28));
            locks[k] = lk;
            buttons[k] = card;
        }
        modes.Mods_Locks = locks;
        modes.Camra = camera;
        modes.canvas = canvas;
        modes.CoinsTxt = coins;
        NavigationBar(p, menu);
        var keys = Keys(p);
        // Focus takes the cards in the order they stand in the row, so key movement matches what
        // is seen.
        keys.Focus = buttons;
        keys.Marker = FocusMarker(p);
        return p;
    }

    static SceneObject LevelsPanel(SceneObject canvas, M_MainMenu menu, SceneObject camera)
    {
        var p = Screen(canvas, "LevelsPanel", "SELECT LEVEL");
        var coins = CoinBox(p);
        var levels = p.AddComponent<LevelsManager>();
        // Slots, locks and buttons share the level index from 0 to 9, while the player sees 1 to
        // 10. Five columns give two rows, 960 wide and 340 high with the normal spacing.
        var slots = new SceneObject[10];
        var locks = new SceneObject[10];
        var buttons = new UiButton[10];
        var cell = new Vector2(168, 160);
        // between the title and BACK and HOME, which stand above the banner
        var grid = Grid(p, "Slots", columns: 5, cell: cell, spacing: new Vector2(30, 20), anchor: Centre);
        Narrow(grid, NarrowAspect, spacing: 10);
        for (int i = 0; i < 10; i++)
        {
            // Copied for the same reason as the mode index: both handlers of a slot must keep
            // their own level number.
            int n = i;
            var slot = Button(grid, "Level" + i, size: cell, color: Rgb(0.2f, 0.62f, 0.3f), sprite: "level_open", onClick: () =>
            {
                // LevelSelect is called for a locked slot too; only the step to the truck screen
                // depends on the lock. The lock is looked up at the moment of the click, so a
                // level unlocked while the screen is open can be entered at once.
                levels.LevelSelect(n);
                if (!levels.Levels_Locks[n].ActiveSelf) menu.CallOfTruckSelection();
            });
            Text(slot.Object, "Caption", "LEVEL", anchor: Top, position: new Vector2(0, 24), size: new Vector2(160, 30), fontSize: 22);
            Text(slot.Object, "Number", Number(i + 1), anchor: Top, position: new Vector2(0, 76), size: new Vector2(160, 64), fontSize: 56);
            // over a locked slot: LOCKED in place of the caption, the number still readable, the video unlock under it
            var lk = Image(slot.Object, "Lock", anchor: Centre, size: cell, color: LockVeil);
            // Kept as the lock's first child, as on the mode cards, and hidden until it is
            // offered.
            var video = Button(lk, "VideoUnlock", "VIDEO UNLOCK", anchor: Bottom, position: new Vector2(0, -27), size: new Vector2(150, 40), color: Video, onClick: () => levels.video_UnlockLevels(n), labelSize: 17);
            video.Object.SetActive(false);
            var tag = Tag(lk, "Locked", "LOCKED", new Vector2(150, 34), 22, LockedGrey, LockTagBacking);
            PlaceAt(tag, Top, new Vector2(0, 24));
            slots[i] = slot.Object;
            locks[i] = lk;
            buttons[i] = slot;
        }
        levels.Levels_Locks = locks;
        levels.LevelsImgs = slots;
        // Index 0 is the open look and index 1 the locked one. The open entry repeats the sprite
        // and colour the slots are built with, so change both together.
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

    static void PlaceAt(UiText element, Vector2 anchor, Vector2 position)
    {
        var r = element.Object.GetComponent<UiRect>()!;
        // Setting both anchors to one point makes the position a plain offset from that point, in
        // place of the placing Tag gave the label.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
    }

    /// <summary>Below this aspect the unlock controls under the truck reach HOME beside BACK.</summary>
    const float NavStacksBelow = 1130f / 720f;

    static SceneObject TrucksPanel(SceneObject canvas, M_MainMenu menu, PriceContent prices, SceneObject[] trucks, RG_RotateAround orbit, SceneObject camera)
    {
        var p = Screen(canvas, "TrucksPanel", "GARAGE");
        p.AddComponent<Showroom>();
        var coins = CoinBox(p);
        // Made by hand rather than through the panel, so that the buttons can bind to its methods
        // now while it joins the panel only when its fields are set. Attaching it earlier would
        // expose it with its buttons and texts still null.
        var manager = new TrucksManager();
        // Starts blank; the TruckNameLabel added below links this text to the manager.
        var name = Text(p, "TruckName", "", anchor: Top, position: new Vector2(0, 204), size: new Vector2(600, 46), fontSize: 32);
        var prev = Button(p, "PrevBtn", anchor: Left, position: new Vector2(90, 0), size: new Vector2(100, 120), color: Arrow, sprite: "arrow_left", onClick: manager.Prev);
        var next = Button(p, "NextBtn", anchor: Right, position: new Vector2(-90, 0), size: new Vector2(100, 120), color: Arrow, sprite: "arrow_right", onClick: manager.next);
        // ItemStatus takes the two ways to unlock, buying and watching a video, and gives back the
        // unlock controls plus the texts the manager writes to. The buy button comes out
        // separately because the Enter key is bound to it.
        var unlock = ItemStatus(p, manager.unlock, manager.VideoUnlock, out var owned, out var price, out var shortfall, out var buy);
        var select = Button(GoOnColumn(p), "SelectBtn", "SELECT", size: new Vector2(240, 80), color: Green, onClick: () =>
        {
            // The truck is recorded before the menu leaves for the character screen.
            manager.Truck_Selected();
            menu.CallOfCharacterSelection();
        }, labelSize: 32);
        // where BACK and HOME side by side would meet BUY, HOME goes under BACK
        Narrow(NavigationBar(p, menu, home: true), NavStacksBelow, direction: StackDirection.Vertical, spacing: 12);
        manager.Prev_Btn = prev.Object;
        manager.Next_Btn = next.Object;
        manager.UnlockButton = unlock;
        manager.SelectBtn = select.Object;
        manager.Price = prices.Trucks;
        manager.Trucks = trucks;
        manager.CoinsTxt = coins;
        manager.PriceTxt = price;
        manager.OwnedTxt = owned;
        manager.ShortfallTxt = shortfall;
        manager.RTAR = orbit;
        p.AddComponent(manager);
        p.AddComponent(new TruckNameLabel { Manager = manager, Label = name });
        // Enter is bound to both SELECT and BUY, so one key serves an owned truck and a locked
        // one.
        Keys(p).Bind(Key.Left, prev).Bind(Key.Right, next).Bind(Key.Enter, select).Bind(Key.Enter, buy);
        return p;
    }

    /// <summary>
    /// The order must match slotCalls in OutfitPanel, where entry 1, BOOTS, is paired with
    /// callofboots. Swapping names alone would put a label on another category's button.
    /// </summary>
    static readonly string[] SlotNames = { "GLASSES", "BOOTS", "CHAINS", "GLOVES", "BRACELETS", "CAPS", "MASKS", "SHIRTS", "PANTS" };

    static SceneObject OutfitPanel(SceneObject canvas, M_MainMenu menu, PriceContent prices, SceneObject[] trucks, CharacterFactory.Outfit outfit,
        SceneObject character, RG_RotateAround orbit, SceneObject camera)
    {
        var p = Screen(canvas, "OutfitPanel", "OUTFIT");
        var coins = CoinBox(p);
        var cs = new CharacterSelelction();
        // One call per entry of SlotNames, in the same order; the loop below pairs them by index
        // and is fixed at nine.
        Action[] slotCalls = { cs.callofGlasses, cs.callofboots, cs.callofchains, cs.callofgloves, cs.callofbracelet, cs.callofhats_Caps, cs.callofmasks, cs.callofshirts, cs.callofpants };
        var slotButtons = new SceneObject[9];
        var slotUi = new UiButton[9];
        // from near the top, so the list ends above BACK
        var slotColumn = Column(p, "Slots", spacing: 8, anchor: TopLeft, pivot: Top, position: new Vector2(115, 40));
        for (int i = 0; i < 9; i++)
        {
            slotUi[i] = Button(slotColumn, "Slot" + SlotNames[i], SlotNames[i], size: new Vector2(180, 46), color: White, onClick: slotCalls[i], labelSize: 22, labelColor: Rgb(0.1f, 0.1f, 0.14f));
            slotButtons[i] = slotUi[i].Object;
        }
        // in a narrow window the arrows and the unlock controls draw in between the slot list and WEAR
        var prev = Button(p, "PrevBtn", anchor: Centre, position: new Vector2(-230, 0), size: new Vector2(90, 110), color: Arrow, sprite: "arrow_left", onClick: cs.prev);
        // Each arrow moves 40 units towards the middle in a narrow window, which frees 80 units of
        // width in all.
        Narrow(prev.Object, NarrowAspect, position: new Vector2(-190, 0));
        var next = Button(p, "NextBtn", anchor: Centre, position: new Vector2(230, 0), size: new Vector2(90, 110), color: Arrow, sprite: "arrow_right", onClick: cs.Next);
        Narrow(next.Object, NarrowAspect, position: new Vector2(190, 0));
        var unlock = ItemStatus(p, cs.unlockObject, cs.VideoUnlock, out var owned, out var price, out var shortfall, out var buy);
        // The parent is moved, not the unlock controls alone, so whatever shares that block moves
        // with them.
        Narrow(unlock.Parent!, NarrowAspect, position: new Vector2(-28, 432));
        var goOn = GoOnColumn(p);
        var wear = Button(goOn, "WearBtn", "WEAR", size: new Vector2(240, 70), color: ButtonBlue, onClick: cs.Selected, labelSize: 30);
        wear.Object.SetActive(false);
        var go = Button(goOn, "ContinueBtn", "CONTINUE", size: new Vector2(240, 80), color: Green, onClick: cs.LoadNextScene, labelSize: 30);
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
        // The stations stand in the 3D scene beside the camera, not under the canvas, so the
        // camera must already have a parent here.
        var stationRoot = camera.Parent!;
        for (int i = 0; i < stations.Length; i++)
        {
            stations[i] = camera.Engine.CreateObject("CameraStation" + i, stationRoot);
            // The station is placed before its look target is created under it. Moving the station
            // afterwards would carry the target along and spoil its position.
            stations[i].Position = spots[i].At;
            // Stations 3 and 4, the full body view and the orbit centre, get no LookTarget child,
            // so code that reads a station's child has to allow for none.
            if (spots[i].Look is { } look) camera.Engine.CreateObject("LookTarget", stations[i]).Position = look;
        }

        cs.Prev_Btn = prev.Object; cs.Next_Btn = next.Object;
        cs.UnlockButton = unlock; cs.NextSceneBtn = go.Object; cs.WearBtn = wear.Object;
        cs.PriceAllObjs = prices.Outfit;
        cs.CoinsTxt = coins; cs.PriceTxt = price; cs.OwnedTxt = owned; cs.ShortfallTxt = shortfall;
        cs.Trucks = trucks;
        cs.Glasses = outfit.Glasses; cs.Boots = outfit.Boots; cs.Chain = outfit.Chains; cs.Gloves = outfit.Gloves; cs.Bracelets = outfit.Bracelets;
        cs.Caps_Hats = outfit.Caps; cs.Mask = outfit.Masks; cs.Shirts_Jackets = outfit.Shirts; cs.Pants = outfit.Pants;
        cs.Selection_Btns = slotButtons;
        cs.PositionsOfCamera = stations;
        cs.CHaracter_Main = character;
        cs.Camera = camera;
        cs.RTAR = orbit;
        // Attached only now, with the fields above filled, for the same reason as the truck
        // manager.
        p.AddComponent(cs);
        // Enter: buy a locked item, wear one not worn yet, and on the item worn go on into the level
        var keys = Keys(p).Bind(Key.Left, prev).Bind(Key.Right, next).Bind(Key.Enter, buy).Bind(Key.Enter, wear).Bind(Key.Enter, go);
        keys.Focus = slotUi;
        // Moving the focus presses the slot at once, so the arrow keys browse categories directly.
        // The mode and level screens leave this out, since a press there can lead on to another
        // screen.
        keys.PressOnMove = true;
        keys.Marker = FocusMarker(p);
        return p;
    }
}
