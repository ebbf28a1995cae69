using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Progress;

namespace Haulage.Game.Menus;

/// <summary>
/// The menu scene's panel switcher: a navigation stack whose top is the visible panel, the coin balance, and
/// the ad and analytics calls that go with each step.
/// </summary>
public class M_MainMenu : Component
{
    public enum Types
    {
        MainMenu = 0,
        ModsSelection = 1,
        LevelSelection = 2,
        TruckSelection = 3,
        SettingsPanel = 4,
        ExitPanel = 5,
        CharacterSelection = 6,
    }

    // element of UIPanels that each type opens
    static readonly int[] PanelOf = { 1, 2, 3, 5, 4, 0, 6 };

    public readonly Stack<SceneObject> UI = new();
    /// <summary>Exit, main, modes, levels, settings, trucks, character — in this order.</summary>
    public SceneObject[] UIPanels = Array.Empty<SceneObject>();
    public UiText? CoinsTxt;

    protected override void OnEnable()
    {
        ShowCoins();
        PanelsActivator(Types.MainMenu);
    }

    protected override void Start()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null)
        {
            ads.showBanners();
            ads.RequestRewardedAd();
            ads.RequestInterAd();
            ads.HideRectBannerAd();
        }
        // the main panel twice: one back too many on it leaves it showing
        if (UIPanels.Length > 1) UI.Push(UIPanels[1]);
        ShowCoins();
    }

    long _openedFrame = -1;

    protected override void Update()
    {
        if (Clock.FrameCount == _openedFrame) return;
        // Esc is the back control of every sub-panel; the main panel has none
        if (Engine.Input.GetKeyDown(Key.Escape) && UI.Count > 0 && UIPanels.Length > 1 && UI.Peek() != UIPanels[1]) back();
    }

    void ShowCoins()
    {
        if (CoinsTxt != null) CoinsTxt.Text = Playerprefz.getcoins().ToString(CultureInfo.InvariantCulture);
    }

    public void CallOfActivator()
    {
        GameController.ClickSound();
        PanelsActivator(Types.MainMenu);
    }

    public void CallOfMode()
    {
        KEPAdsManager.instance?.ShowInterstitial();
        KEPAnalyticsManager.instance?.LogEvent("MM_Play");
        GameController.ClickSound();
        PanelsActivator(Types.ModsSelection);
    }

    public void CallOfLvl()
    {
        GameController.ClickSound();
        KEPAdsManager.instance?.ShowInterCompulsory();
        PanelsActivator(Types.LevelSelection);
    }

    public void CallOfSetting()
    {
        var ads = KEPAdsManager.instance;
        if (FirstLevelPlayed && ads != null)
        {
            ads.ShowInterstitial();
            ads.ShowRectBannerAd();
        }
        GameController.ClickSound();
        PanelsActivator(Types.SettingsPanel);
    }

    public void CallOfExit()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null)
        {
            ads.ShowRectBannerAd();
            ads.ShowInterCompulsory();
        }
        GameController.ClickSound();
        PanelsActivator(Types.ExitPanel);
    }

    public void CallOfTruckSelection()
    {
        if (FirstLevelPlayed) KEPAdsManager.instance?.ShowInterstitial();
        GameController.ClickSound();
        PanelsActivator(Types.TruckSelection);
    }

    public void CallOfCharacterSelection()
    {
        KEPAdsManager.instance?.ShowInterCompulsory();
        GameController.ClickSound();
        PanelsActivator(Types.CharacterSelection);
    }

    public void back()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null)
        {
            ads.HideRectBannerAd();
            ads.ShowInterCompulsory();
        }
        GameController.ClickSound();
        // the last panel stays: a back with nothing under it keeps it open rather than leaving an empty screen
        if (UI.Count < 2) return;
        UI.Pop().SetActive(false);
        UI.Peek().SetActive(true);
        // a purchase on the screen just left has changed the balance shown
        ShowCoins();
    }

    public void ShowInterCompulsary() => KEPAdsManager.instance?.ShowInterCompulsory();

    public void exitgame() => Engine.Device.Quit();

    /// <summary>The panel now showing.</summary>
    public SceneObject? Current => UI.Count > 0 ? UI.Peek() : null;

    bool FirstLevelPlayed => Engine.Store.GetInt("FIRSTUSER_ADS", 0) != 0;

    void PanelsActivator(Types type)
    {
        int element = PanelOf[(int)type];
        if (element >= UIPanels.Length) return;
        var panel = UIPanels[element];
        if (UI.Count > 0) UI.Peek().SetActive(false);
        UI.Push(panel);
        panel.SetActive(true);
        _openedFrame = Clock.FrameCount;
    }
}
