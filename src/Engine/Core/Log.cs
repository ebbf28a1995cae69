namespace Haulage.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform's debug log: free-form lines. Kept in memory (tests read it) and echoed by the host. A text may
/// carry values from outside (addresses, links, file contents), so each is made one line of bounded length.
/// </summary>
public sealed class Log
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    readonly object _gate = new();
    public Action<LogLevel, string>? Sink { get; set; }
    public int Capacity { get; set; } = 5000;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The longest line written; a longer text is cut, saying how much was left out.</summary>
    public const int MaxLineLength = 1000;

    public void Write(LogLevel level, string text)
    {
        text = OneLine(text);
        lock (_gate)
        {
            if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 2);
            _lines.Add((level, text));
        }
        Sink?.Invoke(level, text);
    }

    /// <summary>
    /// The text as one line: line breaks and other control characters written as escapes (so nothing from
    /// outside can start a line that looks like another event), cut to <see cref="MaxLineLength"/>.
    /// </summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int firstControl = -1;
        for (int i = 0; i < text.Length && firstControl < 0; i++)
            if (char.IsControl(text[i])) firstControl = i;
        if (firstControl >= 0)
        {
            var b = new System.Text.StringBuilder(text.Length + 16);
            b.Append(text, 0, firstControl);
            for (int i = firstControl; i < text.Length; i++)
            {
                char c = text[i];
                _ = c switch
                {
                    '\n' => b.Append("\\n"),
                    '\r' => b.Append("\\r"),
                    '\t' => b.Append("\\t"),
                    _ when char.IsControl(c) => b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)),
                    _ => b.Append(c),
                };
            }
            text = b.ToString();
        }
        if (text.Length <= MaxLineLength) return text;
        int keep = MaxLineLength - 40;
        // a cut between the halves of a surrogate pair would leave half a character
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + $"... ({(text.Length - keep).ToString(System.Globalization.CultureInfo.InvariantCulture)} more characters)";
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            return _lines.Exists(l => l.Text == text && (level == null || l.Level == level));
    }

    public int Count(string text)
    {
        lock (_gate) return _lines.Count(l => l.Text == text);
    }
}
