namespace Haulage.Engine;

/// <summary>Game time (scaled, frozen at scale 0) and real time. Owned by one engine; only a host advances it.</summary>
public sealed class GameClock
{
    public const double MaxRealDelta = 0.25;
    public const double FixedStep = 0.02;

    float _timeScale = 1f;
    float _pendingScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Seconds of real time since the engine started.</summary>
    public double RealTime { get; private set; }
    /// <summary>Scaled delta of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled delta of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time inside fixed steps; equals GameTime between steps.</summary>
    public double FixedTime { get; internal set; }
    public long FrameCount { get; private set; }

    /// <summary>The global time scale. A change applies from the next frame.</summary>
    public float TimeScale
    {
        get => _pendingScale;
        set => _pendingScale = value < 0 ? 0 : value;
    }

    /// <summary>The scale the current frame runs with.</summary>
    public float CurrentFrameScale => _timeScale;

    /// <summary>
    /// The application is behind something else (a full-screen ad): game time stands still whatever the
    /// time scale says, real time runs on. From the next frame.
    /// </summary>
    public bool Suspended { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        _timeScale = _pendingScale;
        float scale = Suspended ? 0f : _timeScale;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)(realDelta * scale);
        RealTime += realDelta;
        GameTime += realDelta * scale;
        FrameCount++;
    }
}
