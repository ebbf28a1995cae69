using System.Text;
using Haulage.Engine;
using Haulage.Game.Gameplay;

namespace Haulage.Game.Menus;

/// <summary>
/// A link the device could not open (no browser, no store, an address refused) is shown here instead, to read
/// and to copy: without it, pressing the link would do nothing a player can see.
/// </summary>
public sealed class AddressPanel : Component
{
    public SceneObject? Panel;
    public UiText? AddressTxt;
    /// <summary>The copy button's label: COPY, then COPIED.</summary>
    public UiText? CopyLabel;
    public const string CopyText = "COPY", CopiedText = "COPIED";

    /// <summary>The address on show, as it is copied.</summary>
    public string Address { get; private set; } = "";

    Action<string>? _listener;

    protected override void Awake()
    {
        _listener = Show;
        Engine.Device.UrlNotOpened += _listener;
    }

    protected override void OnDestroy()
    {
        if (_listener != null) Engine.Device.UrlNotOpened -= _listener;
    }

    public void Show(string url)
    {
        Address = url;
        if (AddressTxt != null) AddressTxt.Text = Readable(url);
        if (CopyLabel != null) CopyLabel.Text = CopyText;
        Panel?.SetActive(true);
    }

    public void Copy()
    {
        GameController.ClickSound();
        Engine.Device.CopyToClipboard(Address);
        if (CopyLabel != null) CopyLabel.Text = CopiedText;
    }

    public void Close()
    {
        GameController.ClickSound();
        Panel?.SetActive(false);
    }

    /// <summary>A long address in lines a reader can follow, broken after a '/', '?' or '&amp;' (the copy is whole).</summary>
    public static string Readable(string url, int lineLength = 48)
    {
        var sb = new StringBuilder(url.Length + 4);
        int line = 0;
        foreach (char c in url)
        {
            sb.Append(c);
            line++;
            if ((line >= lineLength - 12 && c is '/' or '?' or '&') || line >= lineLength)
            {
                sb.Append('\n');
                line = 0;
            }
        }
        return sb.ToString().TrimEnd('\n');
    }
}
