using Haulage.Engine;

namespace Haulage.Game.Content;

/// <summary>
/// The promoted-games catalogue (content/promoted-games.json), and the same entries as the remote configuration
/// sends them. A shipped file is checked strictly; a remote entry that does not read is skipped with a log line.
/// </summary>
public static class PromotedGames
{
    public const string FileName = "promoted-games.json";
    public const string SquareIcon = "promo_square";

    static readonly string[] EntryFields = { "GameName", "url", "On", "Installs", "Ratings", "PeopleRatings", "icon" };

    public static Icon_URL[] Load(string path) => Read(ContentReader.Load(path));

    public static Icon_URL[] Parse(string json, string file) => Read(ContentReader.Parse(json, file));

    static Icon_URL[] Read(ContentReader root)
    {
        root.AsObject();
        root.CheckFields("games");
        var games = root.ReadArray("games", minCount: 1);
        var result = new Icon_URL[games.Count];
        for (int i = 0; i < games.Count; i++)
        {
            result[i] = ReadEntry(games[i]);
            if (!IsOpenable(result[i].url)) throw games[i].Fail("url", "must be an http, https or market link");
        }
        return result;
    }

    static Icon_URL ReadEntry(ContentReader e)
    {
        e.AsObject();
        e.CheckFields(EntryFields);
        var icon = e.ReadObject("icon");
        icon.CheckFields("shape", "color");
        var shape = icon.OptionalString("shape", "square");
        if (shape is not ("square" or "circle")) throw icon.Fail("shape", "must be \"square\" or \"circle\"");
        return new Icon_URL
        {
            GameName = e.ReadString("GameName", allowEmpty: false),
            url = e.ReadString("url", allowEmpty: false),
            On = e.OptionalBool("On", true),
            Installs = e.OptionalString("Installs", ""),
            Ratings = e.OptionalString("Ratings", ""),
            PeopleRatings = e.OptionalString("PeopleRatings", ""),
            icon = new Picture(shape == "circle" ? "circle" : SquareIcon, icon.ReadColor("color")),
        };
    }

    /// <summary>
    /// The remote catalogue: a JSON array of entries in the file's form. Entries that do not read are skipped and
    /// logged; none (or text that is no JSON array) gives null, and the caller keeps its list.
    /// </summary>
    public static Icon_URL[]? ParseRemote(string json, Log log)
    {
        ContentReader root;
        IReadOnlyList<ContentReader> items;
        try
        {
            root = ContentReader.Parse(json, "remote CrossPromoData");
            items = root.AsArray();
        }
        catch (ContentException e)
        {
            log.Warning("cross-promotion: the remote catalogue is not a JSON array (" + e.Message + "); keeping the shipped list");
            return null;
        }
        var list = new List<Icon_URL>();
        foreach (var item in items)
        {
            try
            {
                var entry = ReadEntry(item);
                if (!IsOpenable(entry.url))
                {
                    log.Warning("cross-promotion: skipped " + item + ": url \"" + entry.url + "\" is not an http, https or market link");
                    continue;
                }
                list.Add(entry);
            }
            catch (ContentException e)
            {
                log.Warning("cross-promotion: skipped an entry: " + e.Message);
            }
        }
        if (list.Count == 0)
        {
            log.Warning("cross-promotion: the remote catalogue has no usable entry; keeping the shipped list");
            return null;
        }
        return list.ToArray();
    }

    /// <summary>Only absolute http, https and market links, free of spaces and control characters, are opened.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url) if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == "market" || (uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host));
    }

    /// <summary>The click event's label: the text after the link's first '=' up to the next '=' or the end; the whole link when it has none.</summary>
    public static string Label(string url)
    {
        int eq = url.IndexOf('=');
        if (eq < 0) return url;
        int next = url.IndexOf('=', eq + 1);
        return next < 0 ? url[(eq + 1)..] : url[(eq + 1)..next];
    }
}
