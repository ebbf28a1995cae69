using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Menus;
using Haulage.Game.Progress;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>Shows the stored coin balance whenever the menu comes up.</summary>
public sealed class CoinBalanceLabel : Component
{
    public UiText Label = null!;

    protected override void OnEnable() => Label.Text = Playerprefz.getcoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The menu scene "MainMenu" at build position 1: the coin balance and a play button into "New".</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 1;

    public static void Build(SceneBuildContext ctx)
    {
        var engine = ctx.Engine;
        var canvas = Canvas(engine, "MainMenu");
        Panel(canvas, "Background", color: new Vector4(0.1f, 0.19f, 0.33f, 1f));
        Image(canvas, "Ground", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -110), size: new Vector2(1400, 220), color: new Vector4(0.16f, 0.3f, 0.18f, 1f));
        Text(canvas, "Title", "HAULAGE", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 150), size: new Vector2(900, 110), fontSize: 88, color: Accent);

        var coins = Image(canvas, "Coins", anchor: new Vector2(1f, 0f), position: new Vector2(-150, 50), size: new Vector2(240, 60), color: Dark);
        Image(coins, "CoinIcon", anchor: new Vector2(0f, 0.5f), position: new Vector2(34, 0), size: new Vector2(38, 38), color: Accent, sprite: "coin");
        var coinText = Text(coins, "txt_Coins", "0", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(24, 0), size: new Vector2(160, 50), fontSize: 30);
        coins.AddComponent<CoinBalanceLabel>().Label = coinText;

        Button(canvas, "PlayBtn", "PLAY", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 60), size: new Vector2(300, 96), color: new Vector4(0.15f, 0.62f, 0.25f, 0.97f), onClick: () =>
        {
            var music = MusicManager.Instance;
            if (music != null && engine.Store.GetFloat("Sound", 0f) > 0f) music.SoundAS.Play();
            LoadingScreen.Show(() => engine.Scenes.LoadScene(GameplayScene.Name));
        });

        CrossPromoPanels.Build(canvas, "MenuCrossPromo", CrossPromoPanels.Catalogue(engine), anchor: new Vector2(0f, 1f), position: new Vector2(30, -250),
            size: new Vector2(230, 250), detailCard: true, hideButton: true).ShowIcons(CrossPromo.ScreeName.MainMenu);
        canvas.AddComponent<ConsentOnScreen>();
    }
}
