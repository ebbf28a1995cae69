namespace Haulage.Engine;

/// <summary>A sound: a name the backend knows how to make, and its length.</summary>
public sealed record AudioClip(string Name, float Length);

/// <summary>Plays one clip at a time; tracks its own play state so every backend (silent included) agrees.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public float Pitch = 1f;
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // may be set in an initialiser before the source is attached
            if (Object is not null) Engine.Audio.Backend.SetVolume(this, _volume);
        }
    }
    public bool IsPlaying { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    /// <summary>How many times Play was called; tests count clicks with it.</summary>
    public int PlayCount { get; private set; }

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        PlayCount++;
        Time = 0;
        IsPlaying = true;
        Engine.Audio.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.Stopped(this);
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>A copy starts silent: the template's playback belongs to the template.</summary>
    protected internal override Component CloneShallow()
    {
        var c = (AudioSource)base.CloneShallow();
        c.IsPlaying = false;
        c.Time = 0;
        c.PlayCount = 0;
        return c;
    }
}

public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Called once a frame from the main thread (streams refill here).</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() { }
}

public sealed class AudioSystem
{
    readonly GameEngine _engine;
    readonly List<AudioSource> _playing = new();
    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    internal AudioSystem(GameEngine engine) => _engine = engine;

    internal void Started(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        Backend.Play(s);
    }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        Backend.Stop(s);
    }

    public IReadOnlyList<AudioSource> Playing => _playing;

    internal void Tick(float realDelta)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsPlaying || s.Object.IsDestroyed) { _playing.RemoveAt(i); continue; }
            s.Time += realDelta * s.Pitch;
            if (s.Clip != null && s.Time >= s.Clip.Length)
            {
                if (s.Loop) s.Time %= MathF.Max(0.001f, s.Clip.Length);
                else { s.IsPlaying = false; Backend.Stop(s); _playing.RemoveAt(i); }
            }
        }
        Backend.Update();
    }
}
