using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Menus;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>The panel that shows an address the device could not open, over every scene; made once and kept across scene loads.</summary>
public static class AddressPanelScreen
{
    // over the loading screen and the consent bar, under the ad network's own overlay
    public const int SortOrder = StartupScene.LoadingSortOrder + 50;

    static readonly Vector4 Veil = Rgb(0f, 0f, 0f, 0.72f), CardColor = Rgb(0.1f, 0.16f, 0.28f, 0.97f),
        Strip = Rgb(0.03f, 0.04f, 0.06f, 1f), Green = Rgb(0.15f, 0.62f, 0.25f, 0.97f), Grey = Rgb(0.3f, 0.33f, 0.38f, 0.97f);

    public static AddressPanel Build(GameEngine engine)
    {
        var canvas = Canvas(engine, "AddressCanvas", sortOrder: SortOrder);
        canvas.DontDestroyOnLoad = true;
        // the veil takes every touch, so nothing behind the panel is pressed while it shows
        var panel = Panel(canvas, "AddressPanel", color: Veil);
        var card = Image(panel, "Card", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(820, 360), color: CardColor);
        Text(card, "Title", "THIS LINK DID NOT OPEN", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 48), size: new Vector2(760, 50), fontSize: 32, color: Accent);
        Text(card, "Body", "Nothing on this computer could open it. Copy the address into a web browser:", anchor: new Vector2(0.5f, 0f),
            position: new Vector2(0, 104), size: new Vector2(760, 40), fontSize: 21);
        var strip = Image(card, "AddressStrip", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 180), size: new Vector2(780, 96), color: Strip);
        var address = Text(strip, "AddressTxt", "", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(760, 90), fontSize: 24, color: White);
        var buttons = Row(card, "Buttons", spacing: 40, anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -50));
        var panelComponent = new AddressPanel { Panel = panel, AddressTxt = address };
        var copy = Button(buttons, "CopyBtn", AddressPanel.CopyText, size: new Vector2(220, 64), color: Green, onClick: panelComponent.Copy, labelSize: 26);
        Button(buttons, "CloseBtn", "CLOSE", size: new Vector2(220, 64), color: Grey, onClick: panelComponent.Close, labelSize: 26);
        panelComponent.CopyLabel = copy.Object.Find("Label")!.GetComponent<UiText>();
        panel.SetActive(false);
        canvas.AddComponent(panelComponent);
        return panelComponent;
    }
}
