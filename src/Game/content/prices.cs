namespace Haulage.Game.Content;

/// <summary>The coin price of one truck.</summary>
public sealed record prices
{
    public int PlanePrice { get; init; }
}

/// <summary>The coin prices of one item number in every outfit slot.</summary>
public sealed record pricesObj
{
    public int GlassPrice { get; init; }
    public int BootsPrice { get; init; }
    public int PantsPrice { get; init; }
    public int ShirtPrice { get; init; }
    public int BraceletsPrice { get; init; }
    public int Caps_HatsPrice { get; init; }
    public int ChainPrice { get; init; }
    public int GlovesPrice { get; init; }
    public int MaskPrice { get; init; }
}
