namespace Haulage.Engine;

/// <summary>Steps the frame loop with a fixed frame time and a manual clock; never sleeps. What tests use.</summary>
public sealed class HeadlessHost : IDisposable
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _errors = new();
    readonly List<string> _expectedErrors = new();

    public GameEngine Engine { get; }
    public double FrameTime { get; set; }

    /// <summary>
    /// When set, an error line the game logs (on any thread) ends the run at the next frame boundary with an
    /// <see cref="UnexpectedErrorException"/>, unless it contains a text given to <see cref="ExpectError"/>.
    /// </summary>
    public bool FailOnErrors { get; set; }

    public HeadlessHost(GameEngine engine, double frameTime = 1.0 / 60.0)
    {
        Engine = engine;
        FrameTime = frameTime;
        var sink = engine.Log.Sink;
        engine.Log.Sink = (level, text) =>
        {
            sink?.Invoke(level, text);
            if (level == LogLevel.Error) _errors.Enqueue(text);
        };
    }

    /// <summary>Ends the game: the engine and its services are closed.</summary>
    public void Dispose() => Engine.Dispose();

    /// <summary>Error lines containing this text are part of what the run is about.</summary>
    public void ExpectError(string containing)
    {
        lock (_expectedErrors) _expectedErrors.Add(containing);
    }

    /// <summary>Throws for the first unexpected error line logged since the last check.</summary>
    public void CheckErrors()
    {
        while (_errors.TryDequeue(out var text))
        {
            if (!FailOnErrors) continue;
            bool expected;
            lock (_expectedErrors) expected = _expectedErrors.Exists(e => text.Contains(e, StringComparison.Ordinal));
            if (!expected) throw new UnexpectedErrorException(text);
        }
    }

    void Frame()
    {
        // the test may have changed the interface since the last frame
        Engine.Ui.LayoutChanged();
        Engine.Frame(FrameTime);
        if (FailOnErrors) CheckErrors();
    }

    public HeadlessHost(IKeyValueStore? store = null, int seed = 1, double frameTime = 1.0 / 60.0)
        : this(new GameEngine(store ?? new MemoryKeyValueStore(), seed), frameTime) { }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Steps frames covering this much real time.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; throws when it does not within maxFrames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} not reached within {maxFrames} frames");
    }
}

/// <summary>The game logged an error that the run did not expect.</summary>
public sealed class UnexpectedErrorException(string line) : Exception("the game logged an unexpected error: " + line)
{
    public string Line { get; } = line;
}
