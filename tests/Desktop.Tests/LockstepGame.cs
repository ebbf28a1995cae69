using System.Diagnostics;
using System.Text.Json;

namespace Haulage.Desktop.Tests;

/// <summary>What <c>hud</c> answers: the texts on screen, the buttons a player can press and the sliders.</summary>
public sealed record Hud(long Frame, string Scene, IReadOnlyList<(string Text, int[] Rect)> Texts,
    IReadOnlyList<(string Label, string? Icon, int[] Rect)> Buttons, IReadOnlyList<(double Value, int[] Rect)> Sliders)
{
    public static Hud Read(JsonElement a) => new(a.GetProperty("frame").GetInt64(), a.GetProperty("scene").GetString()!,
        a.GetProperty("texts").EnumerateArray().Select(t => (t.GetProperty("text").GetString()!, Rect(t))).ToList(),
        a.GetProperty("buttons").EnumerateArray()
            .Select(b => (b.GetProperty("label").GetString()!, b.TryGetProperty("icon", out var i) ? i.GetString() : null, Rect(b))).ToList(),
        a.GetProperty("sliders").EnumerateArray().Select(s => (s.GetProperty("value").GetDouble(), Rect(s))).ToList());

    static int[] Rect(JsonElement e) =>
        e.TryGetProperty("rect", out var r) ? r.EnumerateArray().Select(v => (int)v.GetDouble()).ToArray() : [];

    public bool Shows(string text) => Texts.Any(t => t.Text == text);

    public bool HasButton(string label) => Buttons.Any(b => b.Label == label);

    public bool HasIcon(string icon) => Buttons.Any(b => b.Icon == icon);

    /// <summary>The rectangle of the first button with this label.</summary>
    public int[] Button(string label) => ButtonWhere(b => b.Label == label, label);

    /// <summary>The rectangle of the first button that shows this picture.</summary>
    public int[] Icon(string icon) => ButtonWhere(b => b.Icon == icon, "the icon " + icon);

    public int[] ButtonWhere(Func<(string Label, string? Icon, int[] Rect), bool> which, string what)
    {
        var found = Buttons.FirstOrDefault(which);
        Assert.True(found.Rect is { Length: 4 }, $"no button {what}: {this}");
        return found.Rect;
    }

    /// <summary>The rectangle of the first text that reads this.</summary>
    public int[] Text(string text)
    {
        var found = Texts.FirstOrDefault(t => t.Text == text);
        Assert.True(found.Rect is { Length: 4 }, $"no text {text}: {this}");
        return found.Rect;
    }

    /// <summary>Where every button is: two answers alike have nothing moving in between.</summary>
    public string Placement => string.Join(" ", Buttons.Select(b => b.Label + "@" + string.Join(",", b.Rect)));

    public override string ToString() =>
        $"frame {Frame} {Scene}: texts [{string.Join(" | ", Texts.Select(t => t.Text))}] buttons [{string.Join(" | ", Buttons.Select(b => b.Label.Length > 0 ? b.Label : b.Icon))}]";
}

/// <summary>
/// The game started with <c>--lockstep</c> on the test run's display: it moves only when a command says so, and
/// every command is answered by one JSON line.
/// </summary>
public sealed class LockstepGame : IDisposable
{
    readonly Process _process;
    readonly Task<string> _stderr;

    public LockstepGame(params string[] args)
    {
        _process = GameProcess.Start(["--lockstep", .. args]);
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>What the game printed on its error stream, once it has ended.</summary>
    public string Stderr => _process.HasExited ? _stderr.Result : "";

    /// <summary>Sends one command and reads its answer.</summary>
    public JsonElement Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var line = _process.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException($"the game ended before answering {command}: {(_process.WaitForExit(5000) ? _stderr.Result : "")}");
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>A command that must succeed.</summary>
    public JsonElement Do(string command)
    {
        var answer = Send(command);
        Assert.True(answer.GetProperty("ok").GetBoolean(), $"{command}: {answer}");
        return answer;
    }

    public Hud Hud() => Tests.Hud.Read(Do("hud"));

    /// <summary>Steps until the screen shows what is asked, looking every <paramref name="every"/> frames.</summary>
    public Hud StepUntil(Func<Hud, bool> shown, string what, int maxFrames = 3600, int every = 30)
    {
        var hud = Hud();
        for (int stepped = 0; !shown(hud); stepped += every)
        {
            Assert.True(stepped < maxFrames, $"not within {maxFrames} frames: {what}; the screen: {hud}");
            Do($"step {every}");
            hud = Hud();
        }
        return hud;
    }

    /// <summary>Clicks the middle of the button with this label, as the last <c>hud</c> placed it.</summary>
    public void Click(Hud hud, string label)
    {
        var r = hud.Button(label);
        Do($"click {r[0] + r[2] / 2} {r[1] + r[3] / 2}");
    }

    /// <summary>Ends the game with <c>quit</c>; its exit code.</summary>
    public int Quit()
    {
        if (!_process.HasExited)
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Close();
        }
        if (!_process.WaitForExit(60_000)) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the game as a crash would, with nothing tidied.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Quit();
        _process.Dispose();
    }
}
