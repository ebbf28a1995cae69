/*
 * Checks truck and outfit prices from two sides: whether the shipped numbers keep their balance
 * against the level rewards, and whether the parser puts values in the right fields and refuses
 * faulty text. The balance test reads the shared shipped content. The parser tests assemble their
 * JSON in memory from Item and Outfit.
 */
using Haulage.Game.Content;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Content;

public class PriceContentTests
{
    /// <summary>
    /// Nine different values, so a field read into another's slot shows up in the comparison.
    /// </summary>
    const string Item = "{ \"GlassPrice\": 1, \"BootsPrice\": 2, \"PantsPrice\": 3, \"ShirtPrice\": 4, \"BraceletsPrice\": 5, \"Caps_HatsPrice\": 6, \"ChainPrice\": 7, \"GlovesPrice\": 8, \"MaskPrice\": 9 }";
    static readonly string Outfit = "[" + string.Join(", ", Enumerable.Repeat(Item, 5)) + "]";

    [Fact]
    public void The_shipped_prices_cost_about_three_levels_a_truck_and_one_level_an_item()
    {
        var content = Shipped.Content;
        // Levels without a reward are left out, since zeros would pull down the average that
        // serves as the unit of price.
        var rewards = content.Modes[0].Concat(content.Modes[1]).Select(l => l.Reward).Where(r => r > 0).ToArray();
        double perLevel = rewards.Average();
        // Entry 0 is skipped here and in the outfit list below. With an average reward of 100, the
        // remaining trucks must average 250 to 400 and the items 60 to 140.
        var trucks = content.Prices.Trucks.Skip(1).Select(p => p.PlanePrice).ToArray();
        Assert.Equal(6, content.Prices.Trucks.Length);
        Assert.InRange(trucks.Average() / perLevel, 2.5, 4.0);
        Assert.True(trucks.SequenceEqual(trucks.Order()), "dearer trucks come later");
        var items = content.Prices.Outfit.Skip(1).SelectMany(p => new[] { p.GlassPrice, p.BootsPrice, p.PantsPrice, p.ShirtPrice, p.BraceletsPrice, p.Caps_HatsPrice, p.ChainPrice, p.GlovesPrice, p.MaskPrice }).ToArray();
        Assert.InRange(items.Average() / perLevel, 0.6, 1.4);
    }

    [Fact]
    public void Every_field_reads_into_its_own_slot()
    {
        var p = PriceContent.Parse($"{{ \"trucks\": [0, 10, 20, 30, 40, 50], \"outfit\": {Outfit} }}", "prices.json");
        Assert.Equal(50, p.Trucks[5].PlanePrice);
        var o = p.Outfit[2];
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new[] { o.GlassPrice, o.BootsPrice, o.PantsPrice, o.ShirtPrice, o.BraceletsPrice, o.Caps_HatsPrice, o.ChainPrice, o.GlovesPrice, o.MaskPrice });
    }

    [Theory]
    [InlineData("\"trucks\": [0, 10, 20], \"outfit\": OUTFIT", "trucks")]
    [InlineData("\"trucks\": [0, 10, 20, 30, 40, -5], \"outfit\": OUTFIT", "trucks[5]")]
    [InlineData("\"trucks\": [0, 10, 20, 30, 40, 50]", "outfit")]
    [InlineData("\"trucks\": [0, 10, 20, 30, 40, 50], \"outfit\": [ITEM]", "outfit")]
    [InlineData("\"trucks\": [0, 10, 20, 30, 40, 50], \"outfit\": [{ \"GlassPrice\": 1 }, ITEM, ITEM, ITEM, ITEM]", "outfit[0].BootsPrice")]
    [InlineData("\"trucks\": [0, 10, 20, 30, 40, 50], \"outfit\": OUTFIT, \"hats\": []", "hats")]
    public void A_bad_price_file_names_the_file_and_the_field(string body, string field)
    {
        // Replace is case-sensitive, so the key "outfit" stays as written while the placeholder
        // OUTFIT becomes the five-item array.
        var json = "{ " + body.Replace("OUTFIT", Outfit).Replace("ITEM", Item) + " }";
        var e = Assert.Throws<ContentException>(() => PriceContent.Parse(json, "content/prices.json"));
        Assert.Equal("content/prices.json", e.File);
        Assert.Equal(field, e.Field);
    }
}
