using System.Diagnostics;
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>Starts the built game executable (dotnet haulage.dll) and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>src/Desktop/bin/&lt;config&gt;/net10.0/haulage.dll of the configuration these tests were built in.</summary>
    public static string Dll { get; } = Locate();

    static string Locate()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name;
        string config = baseDir.Parent?.Name ?? "Debug";
        for (var d = baseDir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Haulage.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, tfm, "haulage.dll");
            if (File.Exists(dll)) return dll;
            break;
        }
        // the copy that came with the project reference
        return Path.Combine(AppContext.BaseDirectory, "haulage.dll");
    }

    /// <summary>
    /// For runs at a fixed frame time that look at their last picture (or the loading views) alone: the frames between
    /// are stepped as before but one in thirty is drawn, as the software renderer spends most of a test's time drawing.
    /// The pictures checked are the same (SparseDrawingWindowTests holds them to fully drawn ones).
    /// </summary>
    public static readonly string[] DrawSparsely = ["--draw-every", "30"];

    /// <summary>Several games at once, each as <see cref="Run"/>: the pictures a test compares need not wait for one another.</summary>
    public static Result[] RunAll(params string[][] runs) =>
        Task.WhenAll(runs.Select(args => Task.Run(() => Run(args)))).GetAwaiter().GetResult();

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutSeconds = 180)
    {
        using var p = Start(args, env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"haulage {string.Join(' ', args)} did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // lockstep games read their commands here, and window tests ask theirs what is on screen
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Whether a display is there for window tests. Without one they return early, except on CI (CI=true),
    /// where a missing display is a failure: the window tests must run there.
    /// </summary>
    public static bool HasDisplay(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("CI=true but DISPLAY is not set: the window tests must run under a display (xvfb-run)");
        output.WriteLine("no DISPLAY: window test not run (run under xvfb-run -a)");
        return false;
    }
}

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("haulage-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
