using Haulage.Engine;

namespace Haulage.Desktop;

/// <summary>
/// A game that runs on its own answering <c>hud</c> lines on standard input (<c>--hud-on-stdin</c>), between two
/// frames, with the line lockstep gives: a test that presses the real window finds the buttons where the game laid
/// them out and waits for a screen, not for seconds. Any other line is answered as not followed.
/// </summary>
sealed class HudRequests(TextReader stdin, TextWriter stdout)
{
    readonly StdinLines _lines = new(stdin);
    readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new();

    /// <summary>Answers every line asked since the last call, from what the last frame laid out.</summary>
    public void Answer(GameEngine engine, long frames, bool ended, int screenW, int screenH)
    {
        bool answered = false;
        while (_lines.TryTake(out var line, 0) && line != null)
        {
            line = line.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            stdout.WriteLine(line == "hud"
                ? Lockstep.AnswerLine(_buffer, engine, frames, ended, w => HudReport.Write(w, engine, screenW, screenH))
                : Lockstep.AnswerLine(_buffer, engine, frames, ended, w => w.WriteString("error", "a game not in lockstep answers hud alone"), ok: false));
            answered = true;
        }
        if (answered) stdout.Flush();
    }
}
