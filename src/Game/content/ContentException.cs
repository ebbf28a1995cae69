namespace Haulage.Game.Content;

/// <summary>
/// A content file that cannot be used: one line naming the file and, where there is one, the field,
/// e.g. <c>content/levels/mode0_level2.json: field "TruckPosition.rotation" must be a number, got "abc"</c>.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The file as shown to people: "content/..." for the game's own content, else the path given.</summary>
    public string File { get; }

    /// <summary>Dotted path of the field ("roads[2].points"); empty when the fault is the whole file.</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the file and field.</summary>
    public string Problem { get; }

    public ContentException(string file, string field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = OneLine(problem);
    }

    static string Compose(string file, string field, string problem)
    {
        problem = OneLine(problem);
        return field.Length == 0 ? $"{file}: {problem}" : $"{file}: field \"{field}\" {problem}";
    }

    internal static string OneLine(string text) =>
        text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Trim();
}
