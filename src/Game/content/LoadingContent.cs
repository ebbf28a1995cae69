/*
 * Reads the loading screen's tips, backgrounds and step time into one object. Load and Parse both
 * pass a reader to Read, which checks every entry before the object is built, so an instance from
 * here has at least one tip and one background.
 */
namespace Haulage.Game.Content;

/// <summary>The loading screen's scene data (content/tips.json).</summary>
public sealed class LoadingContent
{
    public const string FileName = "tips.json";

    public required float StepSeconds { get; init; }
    public required string[] Tips { get; init; }
    public required Picture[] Backgrounds { get; init; }

    public static LoadingContent Load(string path) => Read(ContentReader.Load(path));

    public static LoadingContent Parse(string json, string file) => Read(ContentReader.Parse(json, file));

    static LoadingContent Read(ContentReader root)
    {
        root.AsObject();
        root.CheckFields("stepSeconds", "tips", "backgrounds");
        var tips = root.ReadArray("tips", minCount: 1);
        var tipTexts = new string[tips.Count];
        for (int i = 0; i < tips.Count; i++) tipTexts[i] = tips[i].AsString(allowEmpty: false);
        var bgs = root.ReadArray("backgrounds", minCount: 1);
        var pictures = new Picture[bgs.Count];
        for (int i = 0; i < bgs.Count; i++)
        {
            bgs[i].CheckFields("sprite", "color");
            // The sprite may not be empty, because Picture.ApplyTo leaves the image untouched when
            // it is.
            pictures[i] = new Picture(bgs[i].Field("sprite").AsString(allowEmpty: false), bgs[i].Field("color").AsColor());
        }
        // The step time is read last, so a fault in the tips or backgrounds is reported before one
        // in it.
        return new LoadingContent
        {
            StepSeconds = root.Field("stepSeconds").AsFloat(0f, 1f),
            Tips = tipTexts,
            Backgrounds = pictures,
        };
    }
}
