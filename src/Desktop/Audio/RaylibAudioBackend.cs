/*
 * Gives the engine's audio sources a voice in Raylib. Play finds or makes the source's voice, has
 * Synth compute the clip the first time its name is met, and lists the voice as active. Update has
 * to be called regularly: it walks the active list to follow pitch, restart loops and drop voices
 * that have finished. A finished voice stays in the dictionary, so the next Play can reuse its
 * alias.
 */
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Audio;

/// <summary>
/// Plays the synthesised clips through Raylib's audio device: one sound per clip name, one alias of it per
/// source so sources of the same clip play side by side. Raylib sounds do not loop, so looping sources are
/// restarted from <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly Dictionary<string, Sound> _clips = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<Voice> _active = new();

    sealed class Voice
    {
        public required AudioSource Source;
        public Sound Sound;
        public string ClipName = "";
        public float Pitch = 1f;
        public bool Playing;
    }

    /// <summary>Opens the audio device; null (and nothing to close) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        QuietStderr.Run(Raylib.InitAudioDevice);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return null;
    }

    Sound ClipSound(string name)
    {
        // Each name is synthesised and loaded once, then kept until Dispose, because the aliases
        // play from this sound's samples.
        if (_clips.TryGetValue(name, out var sound)) return sound;
        var pcm = Synth.Make(name);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Synth.Rate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // the sound keeps its own converted copy of the samples
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[name] = sound;
        return sound;
    }

    Voice VoiceOf(AudioSource source)
    {
        var name = source.Clip?.Name ?? "";
        if (_voices.TryGetValue(source, out var v))
        {
            // An alias belongs to one clip, so it is reused only while the source keeps that clip.
            // Otherwise the old alias is stopped and unloaded before a new one replaces it.
            if (v.ClipName == name) return v;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        else
        {
            v = new Voice { Source = source };
            _voices[source] = v;
        }
        v.ClipName = name;
        v.Sound = Raylib.LoadSoundAlias(ClipSound(name));
        // A fresh alias plays at normal pitch. Recording that here makes Play send the source's
        // pitch whenever it differs.
        v.Pitch = 1f;
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var v = VoiceOf(source);
        Raylib.SetSoundVolume(v.Sound, source.Volume);
        // The requested pitch is stored and the limited one sent: a pitch of 0 is kept as 0 but
        // plays at 0.05, so the comparison does not resend it each time.
        if (v.Pitch != source.Pitch) { v.Pitch = source.Pitch; Raylib.SetSoundPitch(v.Sound, Math.Max(0.05f, v.Pitch)); }
        Raylib.PlaySound(v.Sound);
        if (!v.Playing) { v.Playing = true; _active.Add(v); }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        Raylib.StopSound(v.Sound);
        // Only the flag changes here; Update takes the voice off the active list.
        v.Playing = false;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries, which have been visited by
        // then.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            var s = v.Source;
            if (!v.Playing || !s.IsPlaying || s.Object == null || s.Object.IsDestroyed)
            {
                if (v.Playing) Raylib.StopSound(v.Sound);
                v.Playing = false;
                _active.RemoveAt(i);
                // A source that merely stopped keeps its alias for the next Play; one whose object
                // is gone gives it up.
                if (s.Object == null || s.Object.IsDestroyed) Forget(v);
                continue;
            }
            if (v.Pitch != s.Pitch) { v.Pitch = s.Pitch; Raylib.SetSoundPitch(v.Sound, Math.Max(0.05f, v.Pitch)); }
            if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // A loop restarts at the first Update after its sound runs out, so the gap depends
                // on how often Update is called.
                if (s.Loop) Raylib.PlaySound(v.Sound);
                else { v.Playing = false; _active.RemoveAt(i); }
            }
        }
    }

    void Forget(Voice v)
    {
        Raylib.UnloadSoundAlias(v.Sound);
        _voices.Remove(v.Source);
    }

    public void Dispose()
    {
        // The order matters: aliases go before the sounds whose samples they share, and the device
        // closes last.
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        _active.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
