/*
 * Records a short scripted run of input, replays it into a fresh game and compares what a
 * component saw in both, then checks that malformed recordings are refused. The Witness turns each
 * frame into one line of text, so equal lists mean the same input on the same frames. The
 * recording stays in memory as text; "drive.txt" is only the name that error messages carry.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Input;

public class InputRecordingTests
{
    /// <summary>Writes down, every frame, all that the game sees of its input.</summary>
    sealed class Witness : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var e = Engine;
            var keys = string.Join(",", Enum.GetValues<Key>().Where(k => k != Key.None && e.Input.GetKey(k)));
            var touches = string.Join(",", e.Input.Touches.Select(t => $"{t.Id}:{t.Phase}@{t.Position.X},{t.Position.Y}"));
            // Frame number, time step and screen size are in the line too, so a replay that is a
            // frame late or loses a resize also fails the comparison.
            Seen.Add($"{e.Frames} dt={e.Clock.UnscaledDeltaTime} {e.Device.ScreenWidth}x{e.Device.ScreenHeight} [{keys}] [{touches}] {e.Input.Acceleration.X}");
        }
    }

    static (HeadlessHost Host, Witness Witness) Game()
    {
        var host = Make.Host();
        var w = host.Engine.CreateObject("Witness").AddComponent<Witness>();
        return (host, w);
    }

    [Fact]
    public void A_replayed_recording_shows_the_game_the_same_input_frame_for_frame()
    {
        var (host, witness) = Game();
        var file = new StringWriter();
        var recorder = new InputRecorder(file);
        var input = host.Engine.Input;
        double[] times = [1 / 60.0, 1 / 60.0, 0.05, 0.05, 0.02, 0.1, 1 / 60.0, 1 / 60.0];
        for (int f = 0; f < times.Length; f++)
        {
            // W goes down at index 1 and up at index 5, so it is held over frames that do not
            // mention it. Indexes 0, 4 and 7 change nothing.
            switch (f)
            {
                case 1: input.Press(Key.W); input.SetTouch(3, new Vector2(100.25f, 200)); break;
                case 2: input.SetTouch(3, new Vector2(140, 210.5f)); input.Acceleration = new Vector3(-0.3f, 0, 0); break;
                case 3: input.LiftTouch(3); input.TapTouch(4, new Vector2(640, 360)); host.Engine.Device.ScreenWidth = 960; break;
                case 5: input.Release(Key.W); input.Press(Key.Escape); break;
                case 6: input.Release(Key.Escape); break;
            }
            // Recorded after the changes above and before the frame that consumes them, with the
            // same time step that the frame gets.
            recorder.BeforeFrame(host.Engine, times[f], true);
            host.Engine.Frame(times[f]);
        }
        recorder.Dispose();

        var (again, seen) = Game();
        var replay = InputReplay.Read(new StringReader(file.ToString()), "drive.txt");
        Assert.Equal(times.Length, replay.LastFrame);
        while (!replay.Done) again.Engine.Frame(replay.BeforeFrame(again.Engine, out _));

        Assert.Equal(witness.Seen, seen.Seen);
        // These two lines guard against both runs being equally empty: a held key with a moving
        // touch from index 2, and from index 3 a tap that begins and ends within one frame.
        Assert.Contains(seen.Seen, s => s.Contains("[W]") && s.Contains("3:Moved@140,210.5"));
        Assert.Contains(seen.Seen, s => s.Contains("960x720") && s.Contains("4:Began@640,360,4:Ended@640,360"));
    }

    [Theory]
    [InlineData("", "drive.txt: not a recording of this game")]
    [InlineData("haulage-input 1\n1 dt 0.016\n", "drive.txt: the recording has no end line (cut off?)")]
    [InlineData("haulage-input 1\n1 key Z 1\n2 end\n", "drive.txt: line 2: \"key\" with these values is not a recorded input")]
    [InlineData("haulage-input 1\n5 key W 1\n3 key W 0\n6 end\n", "drive.txt: line 3: it does not begin with a frame number in order")]
    [InlineData("haulage-input 1\n1 touch 0 NaN 4\n2 end\n", "drive.txt: line 2: \"touch\" with these values is not a recorded input")]
    [InlineData("haulage-input 1\n2 end\n3 key W 1\n", "drive.txt: line 3: a line after the end")]
    public void A_recording_that_does_not_read_is_refused_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputReplay.Read(new StringReader(text), "drive.txt"));
        Assert.StartsWith(message, e.Message);
    }
}
