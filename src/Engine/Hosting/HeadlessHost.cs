namespace Haulage.Engine;

/// <summary>Steps the frame loop with a fixed frame time and a manual clock; never sleeps. What tests use.</summary>
public sealed class HeadlessHost
{
    public GameEngine Engine { get; }
    public double FrameTime { get; set; }

    public HeadlessHost(GameEngine engine, double frameTime = 1.0 / 60.0)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public HeadlessHost(IKeyValueStore? store = null, int seed = 1, double frameTime = 1.0 / 60.0)
        : this(new GameEngine(store ?? new MemoryKeyValueStore(), seed), frameTime) { }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(FrameTime);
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
            Engine.Frame(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} not reached within {maxFrames} frames");
    }
}
