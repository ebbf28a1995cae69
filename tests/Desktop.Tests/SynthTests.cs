/*
 * Makes each clip by name with Synth and checks its length and loudest sample, then that
 * neighbouring radio songs differ in content. A name Synth has no clip for must still give a sound
 * within the same limits.
 */
using Haulage.Desktop.Audio;

namespace Haulage.Desktop.Tests;

/// <summary>Every sound the game names is made in code, audible and free of clipping.</summary>
public sealed class SynthTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("horn")]
    [InlineData("engine")]
    [InlineData("menu_music")]
    [InlineData("level_music")]
    [InlineData("radio_0")]
    [InlineData("radio_1")]
    [InlineData("radio_2")]
    [InlineData("level_complete")]
    [InlineData("no_such_clip")]
    public void Each_clip_is_an_audible_sound(string name)
    {
        var pcm = Synth.Make(name);
        Assert.InRange(pcm.Length, Synth.Rate / 50, Synth.Rate * 20);
        int peak = 0;
        // Widened to int first, since Math.Abs throws on the lowest 16-bit value, -32768.
        foreach (var s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 2000, 32000);
    }

    [Fact]
    public void The_radio_songs_differ()
    {
        var a = Synth.Make("radio_0"); var b = Synth.Make("radio_1"); var c = Synth.Make("radio_2");
        Assert.False(a.AsSpan().SequenceEqual(b));
        Assert.False(b.AsSpan().SequenceEqual(c));
    }
}
