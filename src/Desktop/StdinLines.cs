using System.Collections.Concurrent;

namespace Haulage.Desktop;

/// <summary>
/// Standard input's lines, read on a thread of their own so the window's thread never waits on them; a null line
/// is the end of the input.
/// </summary>
sealed class StdinLines
{
    readonly BlockingCollection<string?> _lines = new();

    public StdinLines(TextReader stdin)
    {
        var reader = new Thread(() =>
        {
            try { for (string? l = stdin.ReadLine(); l != null; l = stdin.ReadLine()) _lines.Add(l); }
            catch (IOException) { }
            _lines.Add(null);
        }) { IsBackground = true, Name = "standard input" };
        reader.Start();
    }

    /// <summary>The next line if one comes within <paramref name="ms"/> milliseconds (0: only one already read).</summary>
    public bool TryTake(out string? line, int ms) => _lines.TryTake(out line, ms);
}
