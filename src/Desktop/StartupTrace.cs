using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Haulage.Desktop;

/// <summary>
/// Marks on the way from process start to the first frames, printed to stderr at exit when HAULAGE_STARTUP_TRACE
/// is set: milliseconds since the process started, the thread, and the time spent in the JIT so far (all threads).
/// Off, every mark is one branch.
/// </summary>
public sealed class StartupTrace
{
    public const string Variable = "HAULAGE_STARTUP_TRACE";

    readonly List<string>? _lines;
    readonly long _start;
    readonly double _beforeMain;

    public StartupTrace(Func<string, string?> env)
    {
        if (string.IsNullOrEmpty(env(Variable))) return;
        _lines = new List<string>();
        _start = Stopwatch.GetTimestamp();
        // the runtime's own start, before Main ran
        _beforeMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Mark("main");
    }

    public bool On => _lines != null;

    public void Mark(string what)
    {
        if (_lines == null) return;
        double ms = _beforeMain + Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        var jit = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{ms,8:F1} ms  t{Environment.CurrentManagedThreadId,-3} jit {jit,6:F1} ms / {JitInfo.GetCompiledMethodCount(false),5}  {what}");
        lock (_lines) _lines.Add(line);
    }

    public void Print(TextWriter stderr)
    {
        if (_lines == null) return;
        lock (_lines)
            foreach (var l in _lines) stderr.WriteLine("haulage: start-up " + l);
    }
}
