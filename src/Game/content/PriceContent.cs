namespace Haulage.Game.Content;

/// <summary>
/// The garage's coin prices (content/prices.json): one per truck, and per item number one per outfit slot.
/// </summary>
/// <remarks>
/// Set against the level rewards: a level pays 400 to 1,500 coins, about 900 on average (mode 0 runs from
/// 500 up to 1,000, mode 1 from 900 to 1,500). A truck costs about three levels' pay at the point of the game
/// where a player would reach it (1,800 after the first two or three levels, rising by 700 a truck), and an
/// outfit item about one level's pay (400 to 1,200, the later items and the larger pieces dearer), so a player
/// who keeps completing levels buys a new truck about every third level and an item about every level.
/// </remarks>
public sealed class PriceContent
{
    public const string FileName = "prices.json";

    /// <summary>Element k: the price of truck k; element 0 is never charged.</summary>
    public required prices[] Trucks { get; init; }
    /// <summary>Element n: the prices of item n of every slot; element 0 is never charged.</summary>
    public required pricesObj[] Outfit { get; init; }

    public static PriceContent Load(string path) => Read(ContentReader.Load(path));

    public static PriceContent Parse(string json, string file) => Read(ContentReader.Parse(json, file));

    static readonly string[] OutfitFields =
        { "GlassPrice", "BootsPrice", "PantsPrice", "ShirtPrice", "BraceletsPrice", "Caps_HatsPrice", "ChainPrice", "GlovesPrice", "MaskPrice" };

    static PriceContent Read(ContentReader root)
    {
        root.AsObject();
        root.CheckFields("trucks", "outfit");
        // one price for every truck the gameplay scene builds and every item the driver can wear
        var trucks = root.ReadArray("trucks", minCount: GameContent.TruckCount, maxCount: GameContent.TruckCount);
        var truckPrices = new prices[trucks.Count];
        for (int i = 0; i < trucks.Count; i++) truckPrices[i] = new prices { PlanePrice = trucks[i].AsInt(0) };
        var outfit = root.ReadArray("outfit", minCount: GameContent.ItemsPerSlot, maxCount: GameContent.ItemsPerSlot);
        var items = new pricesObj[outfit.Count];
        for (int i = 0; i < outfit.Count; i++)
        {
            var o = outfit[i];
            o.CheckFields(OutfitFields);
            items[i] = new pricesObj
            {
                GlassPrice = o.ReadInt("GlassPrice", 0),
                BootsPrice = o.ReadInt("BootsPrice", 0),
                PantsPrice = o.ReadInt("PantsPrice", 0),
                ShirtPrice = o.ReadInt("ShirtPrice", 0),
                BraceletsPrice = o.ReadInt("BraceletsPrice", 0),
                Caps_HatsPrice = o.ReadInt("Caps_HatsPrice", 0),
                ChainPrice = o.ReadInt("ChainPrice", 0),
                GlovesPrice = o.ReadInt("GlovesPrice", 0),
                MaskPrice = o.ReadInt("MaskPrice", 0),
            };
        }
        return new PriceContent { Trucks = truckPrices, Outfit = items };
    }
}
