/*
 * Checks when an AudioSource counts as playing, as seen through its own state and the engine's
 * list of playing sources. No sound needs to be heard: the headless host advances 0.1 s a frame,
 * and clips are only a name and a length. Playback follows real frame time rather than the scaled
 * game clock.
 */
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Audio;

public class AudioTests
{
    readonly HeadlessHost _host = Make.Host(0.1);
    GameEngine E => _host.Engine;

    AudioSource Source(bool loop = false, float length = 1f)
    {
        var s = E.CreateObject("Speaker").AddComponent<AudioSource>();
        s.Clip = new AudioClip("horn", length);
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_while_paused()
    {
        var s = Source();
        E.Clock.TimeScale = 0;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Contains(s, E.Audio.Playing);
        // Nine frames are 0.9 s of the 1 s clip; the two after them pass its end, although game
        // time stands still throughout.
        _host.Step(9);
        Assert.True(s.IsPlaying);
        _host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, E.Audio.Playing);
        Assert.Equal(1, s.PlayCount);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        var s = Source(loop: true);
        s.Play();
        _host.Step(35);
        Assert.True(s.IsPlaying);
        // After 3.5 s the position has wrapped around, so it stays within one clip length.
        Assert.InRange(s.Time, 0f, 1f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("switch off")]
    [InlineData("destroy")]
    public void Taking_the_source_away_stops_it(string how)
    {
        var s = Source(loop: true);
        s.Play();
        _host.Step();
        if (how == "deactivate") s.Object.SetActive(false);
        else if (how == "switch off") s.Enabled = false;
        else s.Object.Destroy();
        // Destroy takes effect at the end of a frame, so the source is checked only after one more
        // step.
        _host.Step();
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, E.Audio.Playing);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_playing_again_restarts()
    {
        var o = E.CreateObject("Radio");
        // The object sleeps while the source is set up; otherwise the source would wake on being
        // added, before it had a clip or PlayOnAwake.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = new AudioClip("song", 2);
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        _host.Step(15);
        s.Play();
        Assert.Equal(0f, s.Time);
        // 1.5 s after the restart the 2 s clip is still running; without a restart it would have
        // ended at 2 s.
        _host.Step(15);
        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void A_source_without_a_clip_stays_silent()
    {
        var s = E.CreateObject("Empty").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.PlayCount);
    }
}

public class AudioSetupTests
{
    [Fact]
    public void A_source_can_be_set_up_before_it_is_attached()
    {
        var host = Make.Host();
        // Volume and clip are set while the source belongs to no object, so the setters must work
        // without an engine and attaching must keep the values.
        var s = new AudioSource { Volume = 0.3f, Clip = new AudioClip("click", 0.1f) };
        host.Engine.CreateObject("Button").AddComponent(s);
        s.Play();
        Assert.Equal(0.3f, s.Volume);
        Assert.True(s.IsPlaying);
    }
}
