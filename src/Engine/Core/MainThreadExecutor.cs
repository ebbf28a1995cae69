using System.Collections.Concurrent;

namespace Haulage.Engine;

/// <summary>A queue any thread may post to; the frame loop drains it at the start of each frame.</summary>
public sealed class MainThreadExecutor
{
    readonly ConcurrentQueue<Action> _queue = new();
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        // Only what was queued before the drain started; work posted by a callback waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Error("main-thread callback failed: " + e); }
        }
    }
}
