/*
 * Checks source text for uses that reach up from a lower floor of the game to a higher one,
 * without compiling anything. Check first blanks comments and literals through Code, then collects
 * the types declared per namespace over the whole file list, and only then looks for uses, since a
 * file may name a type declared in a later one. The lexer is a pair of mutually recursive methods:
 * Lex copies code and hands strings to String, which calls Lex again for interpolation holes. They
 * share one position and one output, and write one character for each one read, so line breaks
 * stay in place for the line-anchored patterns.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Haulage.Game.Tests;

public sealed record SourceFile(string Path, string Text);

/// <summary>
/// Which floor each file of the game stands on (by its namespace) and which floors it uses: its using lines, names
/// qualified by a namespace in its code, and the types of an enclosing namespace it names bare (a nested namespace
/// sees those without a using, so the ad network, inside the ads' namespace, could reach them unseen).
/// </summary>
public static partial class SourceLayers
{
    /// <summary>
    /// Declared from lowest to highest: Check compares the values with &gt; and &lt;=, so
    /// reordering them changes the rule.
    /// </summary>
    public enum Floor { Below, Middle, Scenes, Boot }

    const string Root = "Haulage.Game";
    static readonly string[] BelowNamespaces = { "Haulage.Game.Content", "Haulage.Game.Platform", "Haulage.Game.Ads.Network" };

    /// <summary>
    /// The boot is the root namespace alone, so it is matched exactly. Anything under the root that
    /// no case names falls to Middle: Haulage.Game.Ads is Middle, while Haulage.Game.Ads.Network is
    /// Below.
    /// </summary>
    public static Floor FloorOf(string ns) =>
        ns == Root ? Floor.Boot
        : Within(ns, Root + ".Scenes") ? Floor.Scenes
        : BelowNamespaces.Any(b => Within(ns, b)) ? Floor.Below
        : Floor.Middle;

    static string Name(Floor f) => f switch
    {
        Floor.Below => "content and kits",
        Floor.Middle => "the game's classes",
        Floor.Scenes => "scenes",
        _ => "the boot",
    };

    /// <summary>
    /// The added dot keeps a mere common prefix out: Haulage.GameTools is not within Haulage.Game.
    /// </summary>
    static bool Within(string ns, string outer) => ns == outer || ns.StartsWith(outer + ".", StringComparison.Ordinal);

    /// <summary>One line per use of a higher floor: the file, both floors and the import as written.</summary>
    public static List<string> Check(IReadOnlyList<SourceFile> files)
    {
        var parsed = files
            .Select(f => (f.Path, Namespace: NamespaceOf(f.Text), Code: Code(f.Text)))
            .Where(f => f.Namespace != null && Within(f.Namespace, Root))
            .ToList();
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var f in parsed)
        {
            // A namespace gets its entry even when no type is found in it, because KnownNamespace
            // goes by the keys alone.
            if (!types.TryGetValue(f.Namespace!, out var set)) types[f.Namespace!] = set = new(StringComparer.Ordinal);
            foreach (Match m in TypeDeclaration().Matches(f.Code)) set.Add(m.Groups["name"].Value);
        }

        var faults = new List<string>();
        foreach (var (path, ns, code) in parsed)
        {
            var own = FloorOf(ns!);
            void Use(string import, string target)
            {
                var floor = FloorOf(target);
                if (floor > own) faults.Add($"{path}: {Name(own)} must not use {Name(floor)}: {import}");
            }

            foreach (Match m in UsingDirective().Matches(code))
                if (KnownNamespace(m.Groups["target"].Value, types) is { } target) Use(m.Value.Trim(), target);
            // Directives are blanked so that an alias or static target is not read a second time
            // as a qualified name.
            var body = UsingDirective().Replace(code, m => new string(' ', m.Length));

            foreach (Match m in QualifiedName().Matches(body))
                if (Resolve(m.Value.Split('.'), ns!, types) is var (target, written)) Use(written, target);

            // types of an enclosing namespace are in scope without a using
            for (var outer = Parent(ns!); outer != null && Within(outer, Root); outer = Parent(outer))
            {
                // Only higher floors matter here. The lookbehind in the search below skips names
                // after a dot, so a member that shares a type's name does not count.
                if (FloorOf(outer) <= own || !types.TryGetValue(outer, out var declared)) continue;
                foreach (var type in declared)
                    if (Regex.IsMatch(body, $@"(?<![\w.]){Regex.Escape(type)}\b")) Use($"{type} (from {outer})", outer);
            }
        }
        return faults.Distinct().ToList();
    }

    static string? Parent(string ns) => ns.LastIndexOf('.') is var dot and > 0 ? ns[..dot] : null;

    // the longest namespace of the game that the dotted name starts with
    static string? KnownNamespace(string name, Dictionary<string, HashSet<string>> types)
    {
        // Drops trailing parts until a declared namespace is left, so a static using of
        // Haulage.Game.Scenes.Menu gives Haulage.Game.Scenes; System.Text ends as null and is
        // ignored.
        for (var n = name; n != null; n = Parent(n))
            if (types.ContainsKey(n)) return n;
        return null;
    }

    // a namespace-qualified type, as the compiler would look it up from inside the file's namespace: its namespace
    // and the name as written up to the type
    static (string Namespace, string Written)? Resolve(string[] parts, string ns, Dictionary<string, HashSet<string>> types)
    {
        // Tries the longest qualifier first, each from the innermost namespace outwards and last
        // as written. With a type Menu in Haulage.Game.Scenes, Scenes.Menu.Open inside
        // Haulage.Game.Ads fails as Scenes.Menu, then resolves with the qualifier Scenes under
        // Haulage.Game.
        for (int k = parts.Length - 1; k >= 1; k--)
        {
            var qualifier = string.Join('.', parts, 0, k);
            for (string? outer = ns; ; outer = Parent(outer))
            {
                var candidate = outer == null ? qualifier : outer + "." + qualifier;
                if (types.TryGetValue(candidate, out var declared) && declared.Contains(parts[k]))
                    return (candidate, qualifier + "." + parts[k]);
                if (outer == null) break;
            }
        }
        return null;
    }

    public static string? NamespaceOf(string text) =>
        NamespaceDeclaration().Match(Code(text)) is { Success: true } m ? m.Groups["name"].Value : null;

    [GeneratedRegex(@"^\s*namespace\s+(?<name>[\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"^[ \t]*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<target>[\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    /// <summary>
    /// The optional second keyword covers "record struct X"; the lookahead keeps "where" from being
    /// taken as a name after a "class" constraint.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:(?:struct|class)\s+)?(?!where\b)@?(?<name>[A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex QualifiedName();

    /// <summary>The text with comments and the literal parts of strings and characters blanked (interpolations kept).</summary>
    public static string Code(string text)
    {
        var o = new StringBuilder(text.Length);
        int i = 0;
        Lex(text, ref i, o, hole: false);
        return o.ToString();
    }

    static void Lex(string t, ref int i, StringBuilder o, bool hole)
    {
        int depth = 0;
        while (i < t.Length)
        {
            char c = t[i], next = i + 1 < t.Length ? t[i + 1] : '\0';
            if (hole && c == '{') depth++;
            // Braces opened inside the hole are counted, so in {new{A=1}} the first } is copied
            // and the second returns. The position stays on that brace, which String then blanks.
            if (hole && c == '}' && depth-- == 0) return;
            if (c == '/' && next == '/') Blank(t, ref i, t.IndexOf('\n', i) is var nl and >= 0 ? nl : t.Length, o);
            else if (c == '/' && next == '*') Blank(t, ref i, t.IndexOf("*/", i + 2, StringComparison.Ordinal) is var e and >= 0 ? e + 2 : t.Length, o);
            else if (c == '\'') Blank(t, ref i, CharEnd(t, i), o);
            else if (c == '"' || c is '$' or '@' && StringAhead(t, i)) String(t, ref i, o);
            else { o.Append(c); i++; }
        }
    }

    static void Blank(string t, ref int i, int end, StringBuilder o)
    {
        // Line breaks survive blanking.
        for (; i < end; i++) o.Append(t[i] == '\n' ? '\n' : ' ');
    }

    static int CharEnd(string t, int i)
    {
        int j = i + 1;
        // Steps over an escaped character as a pair, so the quote in '\'' does not end the literal
        // early.
        j += j < t.Length && t[j] == '\\' ? 2 : 1;
        while (j < t.Length && t[j] != '\'' && t[j] != '\n') j++;
        return Math.Min(j + 1, t.Length);
    }

    static bool StringAhead(string t, int i)
    {
        int j = i;
        while (j < t.Length && t[j] is '$' or '@') j++;
        return j < t.Length && t[j] == '"';
    }

    static void String(string t, ref int i, StringBuilder o)
    {
        bool verbatim = false, interpolated = false;
        // Needs no bounds check: callers enter only when a quote follows the prefix.
        for (; t[i] is '$' or '@'; i++)
        {
            if (t[i] == '@') verbatim = true; else interpolated = true;
            o.Append(t[i]);
        }
        int quotes = 0;
        while (i + quotes < t.Length && t[i + quotes] == '"') quotes++;
        if (quotes >= 3 && !verbatim)
        {
            // A raw string closes at a run of as many quotes as opened it; unclosed, it is blanked
            // to the end of the text.
            int end = t.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            Blank(t, ref i, end < 0 ? t.Length : end + quotes, o);
            return;
        }
        o.Append('"');
        i++;
        // An unclosed ordinary string stops at the line break, which is left for Lex to copy, so
        // later lines are still read as code.
        while (i < t.Length)
        {
            char c = t[i], next = i + 1 < t.Length ? t[i + 1] : '\0';
            if (c == '"' && verbatim && next == '"') Blank(t, ref i, i + 2, o);
            else if (c == '"') { o.Append('"'); i++; return; }
            else if (c == '\\' && !verbatim) Blank(t, ref i, Math.Min(i + 2, t.Length), o);
            else if (interpolated && (c, next) is ('{', '{') or ('}', '}')) Blank(t, ref i, i + 2, o);
            else if (interpolated && c == '{')
            {
                o.Append('{');
                i++;
                Lex(t, ref i, o, hole: true);
            }
            else if (c == '\n' && !verbatim) return;
            else Blank(t, ref i, i + 1, o);
        }
    }
}
