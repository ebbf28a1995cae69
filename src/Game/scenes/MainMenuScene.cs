using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Menus;
using Haulage.Game.Progress;
using static Haulage.Game.Scenes.UiBuilder;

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
        var canvas = Canvas(engine, "MainMenu", 0);
        Panel(engine, canvas, "Background", new Vector4(0.1f, 0.19f, 0.33f, 1f));
        Image(engine, canvas, "Ground", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1400, 220), new Vector4(0.16f, 0.3f, 0.18f, 1f));
        Text(engine, canvas, "Title", "HAULAGE", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(900, 110), 88).Color = Accent;

        var coins = Image(engine, canvas, "Coins", new Vector2(1f, 0f), new Vector2(-150, 50), new Vector2(240, 60), Dark);
        Image(engine, coins, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(38, 38), Accent, "coin");
        var coinText = Text(engine, coins, "txt_Coins", "0", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(160, 50), 30);
        coins.AddComponent<CoinBalanceLabel>().Label = coinText;

        Button(engine, canvas, "PlayBtn", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(300, 96), () =>
        {
            var music = MusicManager.Instance;
            if (music != null && engine.Store.GetFloat("Sound", 0f) > 0f) music.SoundAS.Play();
            LoadingScreen.Show(() => engine.Scenes.LoadScene(GameplayScene.Name));
        }, new Vector4(0.15f, 0.62f, 0.25f, 0.97f));
    }
}
