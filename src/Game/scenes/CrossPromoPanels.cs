using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Content;
using Haulage.Game.CrossPromo;
using Haulage.Game.Services;
using Haulage.Game.RemoteConfig;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>The promotion panels of the scenes: a card with the rotating icon, or the icon alone; a badge; a hide button.</summary>
public static class CrossPromoPanels
{
    static readonly Vector4 CardColor = new(0.07f, 0.1f, 0.16f, 0.96f);
    static readonly Vector4 BadgeColor = new(0.86f, 0.16f, 0.14f, 1f);
    static readonly Vector4 MutedText = new(0.78f, 0.82f, 0.88f, 1f);

    /// <summary>The promoted games for a scene: the remote catalogue once it has arrived, else the content's.</summary>
    public static Icon_URL[] Catalogue(GameEngine engine)
    {
        var configs = KEPAdsManager.instance?.GetComponent<RemotelyConfigsAll>();
        return configs is { CrossPromoData.Length: > 0 } ? configs.CrossPromoData : engine.Game().Content.PromotedGames;
    }

    /// <summary>
    /// A controller object covering <paramref name="parent"/> with its panel at one place. With a detail card the
    /// card carries the icon, name, installs and rating; without, the button is the icon itself.
    /// </summary>
    public static CrossPromoClientController Build(SceneObject parent, string name, Icon_URL[] games, Vector2 anchor,
        Vector2 position, Vector2 size, bool detailCard, bool hideButton = false, bool leftSide = false, Vector2? bannerAt = null)
    {
        var root = Fill(parent, name);
        var panel = Rect(root, "_CrossPromoPannel", anchor: anchor, position: position, size: size, pivot: anchor);
        var c = new CrossPromoClientController { IconData = games, customInterIcon = detailCard, LeftSideCross = leftSide, _CrossPromoPannel = panel };

        if (detailCard)
        {
            var card = Button(panel, "_crossPromoBtn", "", anchor: new Vector2(0.5f, 0.5f), size: size, color: CardColor);
            c._crossPromoBtn = card;
            float icon = MathF.Min(size.X * 0.42f, size.Y * 0.4f);
            var iconObj = Image(card.Object, "IconPalaceholder", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 14 + icon / 2), size: new Vector2(icon, icon), color: White, catchesTouches: false);
            c.IconPalaceholder = iconObj.GetComponent<UiImage>();
            float y = 22 + icon;
            c.txt_GameName = Text(card.Object, "txt_GameName", "", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, y + 16), size: new Vector2(size.X - 16, 32), fontSize: 22, color: White);
            c.txt_Installs = Text(card.Object, "txt_Installs", "", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, y + 44), size: new Vector2(size.X - 16, 26), fontSize: 18, color: MutedText);
            Image(card.Object, "Star", anchor: new Vector2(0.5f, 0f), position: new Vector2(-52, y + 70), size: new Vector2(16, 16), color: Accent, sprite: "circle", catchesTouches: false);
            c.txt_Rating = Text(card.Object, "txt_Rating", "", anchor: new Vector2(0.5f, 0f), position: new Vector2(-18, y + 70), size: new Vector2(50, 26), fontSize: 18, color: Accent);
            c.txt_PeopleRating = Text(card.Object, "txt_PeopleRating", "", anchor: new Vector2(0.5f, 0f), position: new Vector2(40, y + 70), size: new Vector2(80, 26), fontSize: 16, color: MutedText);
            var install = Image(card.Object, "InstallLabel", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -24), size: new Vector2(size.X * 0.7f, 32), color: new Vector4(0.15f, 0.62f, 0.25f, 0.97f), catchesTouches: false);
            Label(install, "INSTALL", 20);
        }
        else
        {
            c._crossPromoBtn = Button(panel, "_crossPromoBtn", "", anchor: new Vector2(0.5f, 0.5f), size: size, color: CardColor);
        }
        // "AD" badge in the button's corner, lit with the first shown game
        var badge = Image(c._crossPromoBtn.Object, "_Bagde", anchor: new Vector2(1f, 0f), position: new Vector2(-4, 4), size: new Vector2(34, 22), color: BadgeColor, pivot: new Vector2(1f, 0f), catchesTouches: false);
        Label(badge, "AD", 14);
        c._Bagde = badge.GetComponent<UiImage>();
        c._Bagde!.Enabled = false;

        if (hideButton)
        {
            var hide = Button(panel, "_hideButton", "x", anchor: new Vector2(0f, 0f), position: new Vector2(-6, -6), size: new Vector2(30, 30), color: new Vector4(0.2f, 0.22f, 0.26f, 0.95f), labelSize: 18);
            c._hideButton = hide.Object;
        }
        var placement = new CrossPromoModel[4];
        for (int i = 0; i < 4; i++)
            placement[i] = new CrossPromoModel
            {
                _screenName = (ScreeName)i,
                hideButtonShowstatus = hideButton ? StatusOfCrossButtonShow.YES : StatusOfCrossButtonShow.NO,
                iconPosition = new Vector3(position, 0),
                iconSize = size,
            };
        c._crossPromoModel = placement;
        if (bannerAt is { } at)
        {
            // a strip in the game's colour with its name, rotating through the same games
            var banner = Button(root, "BannerAd", "", anchor: new Vector2(0f, 0f), position: at, size: new Vector2(360, 70), color: CardColor, pivot: new Vector2(0f, 0f));
            c.BannerLabel = Text(banner.Object, "Name", "", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(340, 60), fontSize: 26, color: White);
            banner.GetComponent<UiImage>()!.Enabled = false;
            c.BannerAd = banner.Object;
            c.bannerData = games;
            var bannerPlaces = new CrossPromoModel[4];
            for (int i = 0; i < 4; i++) bannerPlaces[i] = new CrossPromoModel { _screenName = (ScreeName)i, iconPosition = new Vector3(at, 0) };
            c._crossPromoBANNER = bannerPlaces;
        }
        // shown with its first game: an empty card would be a white square and a button to nowhere
        panel.SetActive(false);
        root.AddComponent(c);
        c._hideButton?.GetComponent<UiButton>()!.onClick.AddListener(c.HideBtnClick);
        return c;
    }
}
