using Haulage.Engine;
using Haulage.Game.Menus;
using Haulage.Game.Progress;

namespace Haulage.Game.Gameplay;

/// <summary>
/// The autopilot on the menu: the buttons a player presses on the way into a level (play, the first mode, the
/// furthest open level, select, stepping back to an open truck, continue).
/// </summary>
sealed class AutopilotMenus(Autopilot pilot)
{
    static readonly string[] LevelSlots = Enumerable.Range(0, 10).Select(i => "Level" + i).ToArray();

    /// <summary>Presses the next button on the way in; false when no menu panel is there to press.</summary>
    public bool PressThrough()
    {
        var loading = LoadingScreen.instance;
        if (loading != null && loading.Loading_BG.ActiveSelf) return false;
        var menu = pilot.Engine.FindFirst<M_MainMenu>();
        if (menu == null) return false;
        var panel = menu.Current;
        if (panel == null || !panel.ActiveInHierarchy) return false;
        var press = ButtonOn(panel);
        if (press == null || !press.ActiveInHierarchy) return false;
        pilot.Tap(press);
        return true;
    }

    SceneObject? ButtonOn(SceneObject panel)
    {
        switch (panel.Name)
        {
            case "MainPanel": pilot.Status = "pressing play"; return panel.FindDeep("PlayBtn");
            case "ModesPanel": pilot.Status = "choosing a mode"; return panel.FindDeep("Mode0");
            case "LevelsPanel":
                int open = Math.Min(9, Playerprefz.getUnlockedLevel(Playerprefz.getCurrentMode()));
                var slot = panel.FindDeep(LevelSlots[open]);
                pilot.Status = "choosing a level";
                // the grid is drawn a moment after the panel opens
                return slot?.FindDeep("Lock") is { ActiveSelf: false } ? slot : null;
            case "TrucksPanel":
                var select = panel.FindDeep("SelectBtn");
                pilot.Status = "choosing a truck";
                return select is { ActiveSelf: true } ? select : panel.FindDeep("PrevBtn");
            case "OutfitPanel":
                var go = panel.FindDeep("ContinueBtn");
                pilot.Status = "dressing the driver";
                return go is { ActiveSelf: true } ? go : panel.FindDeep("WearBtn");
            default: return panel.FindDeep("BackBtn");
        }
    }
}
