/*
 * Keeps recent log lines in memory and passes each new one to an optional sink. A lock guards the
 * list, so several threads may write while others read.
 */
namespace Haulage.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform's debug log: free-form lines. Kept in memory (tests read it) and echoed by the host.</summary>
public sealed class Log
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    readonly object _gate = new();
    public Action<LogLevel, string>? Sink { get; set; }
    public int Capacity { get; set; } = 5000;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            // At the default 5000 lines, the next write first drops the oldest 2500, so trimming
            // is rare.
            if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 2);
            _lines.Add((level, text));
        }
        // Called outside the lock, so a slow sink does not hold up other threads' access to the
        // lines.
        Sink?.Invoke(level, text);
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
