using System.Globalization;
using Haulage.Engine;

namespace Haulage.Game.Selection;

/// <summary>What the garage screens say about the item shown: its state, and what a BUY the coins could not pay lacks.</summary>
static class GarageMarks
{
    public const string Selected = "SELECTED", Worn = "WORN", Owned = "OWNED";

    /// <summary>The state over an item that can be used; hidden over a locked one, whose unlock controls say so.</summary>
    public static void Mark(UiText? mark, bool open, string state)
    {
        if (mark == null) return;
        mark.Text = state;
        mark.Object.SetActive(open);
    }

    /// <summary>Says how many coins are missing, or hides the line when <paramref name="missing"/> is 0.</summary>
    public static void Shortfall(UiText? line, int missing)
    {
        if (line == null) return;
        if (missing > 0) line.Text = "You need " + missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more coin" : " more coins");
        line.Object.SetActive(missing > 0);
    }
}
