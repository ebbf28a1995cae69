using Haulage.Game.Content;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>The shipped content, read once for the whole test run (it is immutable data; each game still gets it through its own boot).</summary>
public static class Shipped
{
    static readonly Lazy<GameContent> Loaded = new(GameContent.LoadShipped);
    public static GameContent Content => Loaded.Value;
}
