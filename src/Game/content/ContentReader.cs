using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Haulage.Game.Content;

/// <summary>Where the game's content files live: the content folder copied next to the game assembly.</summary>
public static class ContentPaths
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A path inside the content folder, e.g. <c>ContentPaths.Of("levels", "mode0_level2.json")</c>.</summary>
    public static string Of(params string[] parts)
    {
        var all = new string[parts.Length + 1];
        all[0] = Root;
        parts.CopyTo(all, 1);
        return Path.Combine(all);
    }

    /// <summary>How a file is named in messages: "content/..." inside the content folder, else the path as given.</summary>
    public static string Display(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal))
                return "content/" + full.Substring(root.Length).Replace(Path.DirectorySeparatorChar, '/');
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        return path;
    }
}

/// <summary>
/// Reads one node of a content file with its types checked. Every fault becomes a <see cref="ContentException"/>
/// naming the file and the dotted field path ("roads[2].points[0]"), so an authoring slip is found at load,
/// not as odd behaviour in a level.
/// </summary>
/// <example>
/// <code>
/// var root = ContentReader.Load(ContentPaths.Of("levels", "mode0_level2.json"));
/// var truck = root.ReadObject("TruckPosition");
/// var yaw = truck.ReadFloat("rotation");
/// foreach (var cp in root.ReadArray("checkpoints", minCount: 1)) cp.ReadEnum&lt;VolumeKind&gt;("kind");
/// </code>
/// </example>
public sealed class ContentReader
{
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly JsonElement _element;

    /// <summary>The file as named in messages.</summary>
    public string File { get; }

    /// <summary>Dotted path of this node; empty for the file's root.</summary>
    public string Path { get; }

    /// <summary>False for a field that is not in the file (or is null).</summary>
    public bool IsPresent { get; }

    /// <summary>Faults name the field but never show its value (a file that holds secrets).</summary>
    public bool HidesValues { get; }

    ContentReader(JsonElement element, bool present, string file, string path, bool hidesValues)
    {
        _element = element;
        IsPresent = present;
        File = file;
        Path = path;
        HidesValues = hidesValues;
    }

    // ---- files ------------------------------------------------------------------------------

    /// <summary>Reads and parses a content file; a missing, unreadable or malformed file is a ContentException.</summary>
    public static ContentReader Load(string path) => Load(path, BoundedRead.ContentCapBytes);

    /// <summary>As <see cref="Load(string)"/>, refusing a file past <paramref name="capBytes"/>.</summary>
    public static ContentReader Load(string path, int capBytes, bool hideValues = false)
    {
        var display = ContentPaths.Display(path);
        string text;
        try
        {
            if (Directory.Exists(path)) throw new ContentException(display, "", "is a folder, not a file");
            text = BoundedRead.ReadFile(path, capBytes)
                ?? throw new ContentException(display, "", $"is larger than {BoundedRead.Describe(capBytes)}, the most this file may be");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(display, "", "file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(display, "", "cannot be read: " + e.Message, e);
        }
        return Parse(text, display, hideValues);
    }

    /// <summary>Parses content text; <paramref name="file"/> is how messages name it.</summary>
    /// <param name="hideValues">faults, the JSON parser's too, give the place but never the text found there</param>
    public static ContentReader Parse(string json, string file, bool hideValues = false)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return new ContentReader(doc.RootElement.Clone(), true, file, "", hideValues);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var at = $"malformed JSON at line {line}, column {column}";
            throw new ContentException(file, "", hideValues ? at : $"{at}: {Reason(e.Message)}", e);
        }
    }

    static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut >= 0 ? message.Substring(0, cut) : message).Trim();
    }

    // ---- faults -----------------------------------------------------------------------------

    /// <summary>A fault of this node, e.g. <c>node.Fail("needs at least 2 points")</c>.</summary>
    public ContentException Fail(string problem) => new(File, Path, problem);

    /// <summary>A fault of a field of this node.</summary>
    public ContentException Fail(string field, string problem) => new(File, Join(field), problem);

    string Join(string field) => Path.Length == 0 ? field : Path + "." + field;

    string Got()
    {
        if (!IsPresent) return "nothing";
        var raw = ContentException.OneLine(_element.GetRawText());
        return raw.Length <= 40 ? raw : raw.Substring(0, 37) + "...";
    }

    ContentException Wrong(string expected) =>
        !IsPresent ? Fail("is missing") : HidesValues ? Fail($"must be {expected}") : Fail($"must be {expected}, got {Got()}");

    // ---- structure --------------------------------------------------------------------------

    public bool IsObject => IsPresent && _element.ValueKind == JsonValueKind.Object;
    public bool IsArray => IsPresent && _element.ValueKind == JsonValueKind.Array;

    void RequireObject()
    {
        if (!IsObject) throw Wrong("an object");
    }

    /// <summary>A field of this object, present or not; read it with the As... operations.</summary>
    public ContentReader Field(string name)
    {
        RequireObject();
        bool found = _element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;
        return new ContentReader(found ? value : default, found, File, Join(name), HidesValues);
    }

    /// <summary>Whether the field is in the file and not null.</summary>
    public bool Has(string name) => Field(name).IsPresent;

    /// <summary>Refuses fields this object does not know (catches typos in optional fields) and repeated fields.</summary>
    public void CheckFields(params string[] known)
    {
        RequireObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _element.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fail(p.Name, "appears more than once");
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail(p.Name, "is not a known field (known: " + string.Join(", ", known) + ")");
        }
    }

    public ContentReader ReadObject(string field) => Field(field).AsObject();

    /// <summary>The object, or null when the field is absent.</summary>
    public ContentReader? OptionalObject(string field)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsObject() : null;
    }

    public IReadOnlyList<ContentReader> ReadArray(string field, int minCount = 0, int maxCount = int.MaxValue) =>
        Field(field).AsArray(minCount, maxCount);

    /// <summary>The items, or none when the field is absent.</summary>
    public IReadOnlyList<ContentReader> OptionalArray(string field, int minCount = 0, int maxCount = int.MaxValue)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsArray(minCount, maxCount) : Array.Empty<ContentReader>();
    }

    public ContentReader AsObject()
    {
        RequireObject();
        return this;
    }

    public IReadOnlyList<ContentReader> AsArray(int minCount = 0, int maxCount = int.MaxValue)
    {
        if (!IsArray) throw Wrong("an array");
        int n = _element.GetArrayLength();
        if (n < minCount) throw Fail($"needs at least {minCount} item{(minCount == 1 ? "" : "s")}, got {n}");
        if (n > maxCount) throw Fail($"allows at most {maxCount} item{(maxCount == 1 ? "" : "s")}, got {n}");
        var items = new ContentReader[n];
        int i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            items[i] = new ContentReader(item, item.ValueKind != JsonValueKind.Null, File, $"{Path}[{i}]", HidesValues);
            i++;
        }
        return items;
    }

    // ---- values of this node ----------------------------------------------------------------

    public string AsString(bool allowEmpty = true)
    {
        if (!IsPresent || _element.ValueKind != JsonValueKind.String) throw Wrong("a text");
        var s = _element.GetString()!;
        if (!allowEmpty && s.Length == 0) throw Fail("must not be empty");
        return s;
    }

    public bool AsBool()
    {
        if (IsPresent && _element.ValueKind == JsonValueKind.True) return true;
        if (IsPresent && _element.ValueKind == JsonValueKind.False) return false;
        throw Wrong("true or false");
    }

    public int AsInt(int min = int.MinValue, int max = int.MaxValue)
    {
        if (!IsPresent || _element.ValueKind != JsonValueKind.Number) throw Wrong("a whole number");
        if (!_element.TryGetInt32(out var v)) throw Wrong("a whole number");
        CheckRange(v, min, max);
        return v;
    }

    public float AsFloat(float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!IsPresent || _element.ValueKind != JsonValueKind.Number) throw Wrong("a number");
        var v = (float)_element.GetDouble();
        if (!float.IsFinite(v)) throw Wrong("a number in range");
        CheckRange(v, min, max);
        return v;
    }

    void CheckRange(double v, double min, double max)
    {
        string got = HidesValues ? "" : $", got {Num(v)}";
        if (v < min) throw Fail($"must be at least {Num(min)}{got}");
        if (v > max) throw Fail($"must be at most {Num(max)}{got}");
    }

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A point or size written as [x, y, z].</summary>
    public Vector3 AsVector3()
    {
        if (!IsArray || _element.GetArrayLength() != 3) throw Wrong("[x, y, z] (three numbers)");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Wrong("[x, y, z] (three numbers)");
            v[i] = (float)item.GetDouble();
            if (!float.IsFinite(v[i])) throw Wrong("[x, y, z] (three numbers)");
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour written as [r, g, b] or [r, g, b, a], each 0 to 1; alpha defaults to 1.</summary>
    public Vector4 AsColor()
    {
        const string expected = "[r, g, b] or [r, g, b, a] (numbers 0 to 1)";
        if (!IsArray) throw Wrong(expected);
        int n = _element.GetArrayLength();
        if (n < 3 || n > 4) throw Wrong(expected);
        Span<float> v = stackalloc float[4];
        v[3] = 1f;
        int i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Wrong(expected);
            var c = item.GetDouble();
            if (!(c >= 0 && c <= 1)) throw Wrong(expected);
            v[i++] = (float)c;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>An enumeration value by name (any letter case) or by number.</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        if (IsPresent && _element.ValueKind == JsonValueKind.String)
        {
            var s = _element.GetString()!;
            foreach (var name in Enum.GetNames<T>())
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        }
        else if (IsPresent && _element.ValueKind == JsonValueKind.Number && _element.TryGetInt64(out var n))
        {
            var value = (T)Enum.ToObject(typeof(T), n);
            if (Enum.IsDefined(value)) return value;
        }
        throw Wrong("one of " + EnumChoices<T>());
    }

    static string EnumChoices<T>() where T : struct, Enum
    {
        var parts = new List<string>();
        foreach (var v in Enum.GetValues<T>())
            parts.Add($"{v} ({Convert.ToInt64(v, CultureInfo.InvariantCulture)})");
        return string.Join(", ", parts);
    }

    // ---- required fields --------------------------------------------------------------------

    public string ReadString(string field, bool allowEmpty = true) => Field(field).AsString(allowEmpty);
    public bool ReadBool(string field) => Field(field).AsBool();
    public int ReadInt(string field, int min = int.MinValue, int max = int.MaxValue) => Field(field).AsInt(min, max);
    public float ReadFloat(string field, float min = float.NegativeInfinity, float max = float.PositiveInfinity) => Field(field).AsFloat(min, max);
    public Vector3 ReadVector3(string field) => Field(field).AsVector3();
    public Vector4 ReadColor(string field) => Field(field).AsColor();
    public T ReadEnum<T>(string field) where T : struct, Enum => Field(field).AsEnum<T>();

    // ---- optional fields (absent or null gives the fallback) --------------------------------

    public string OptionalString(string field, string fallback, bool allowEmpty = true)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsString(allowEmpty) : fallback;
    }

    /// <summary>A text that must never appear in a message (an app key): a fault names the field only.</summary>
    public string OptionalSecret(string field, string fallback)
    {
        var f = Field(field);
        if (!f.IsPresent) return fallback;
        if (f._element.ValueKind != JsonValueKind.String) throw f.Fail("must be a text (the value is not shown)");
        return f._element.GetString()!;
    }

    public bool OptionalBool(string field, bool fallback)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsBool() : fallback;
    }

    public int OptionalInt(string field, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsInt(min, max) : fallback;
    }

    public float OptionalFloat(string field, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsFloat(min, max) : fallback;
    }

    public Vector3 OptionalVector3(string field, Vector3 fallback)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsVector3() : fallback;
    }

    public Vector4 OptionalColor(string field, Vector4 fallback)
    {
        var f = Field(field);
        return f.IsPresent ? f.AsColor() : fallback;
    }

    public T OptionalEnum<T>(string field, T fallback) where T : struct, Enum
    {
        var f = Field(field);
        return f.IsPresent ? f.AsEnum<T>() : fallback;
    }

    public override string ToString() => Path.Length == 0 ? File : $"{File}: {Path}";
}
