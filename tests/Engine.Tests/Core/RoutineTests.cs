/*
 * Steps a headless engine frame by frame and checks when things happen: when coroutines resume or
 * end, how much game and real time a frame adds, and when posted callbacks run. The routine tests
 * share a host with 0.1 s frames and a log; xUnit builds a new instance per test case, so no frame
 * count or entry carries over. Routine bodies log entries such as "r1@2", a tag and pass number
 * followed by the frame, and the asserts compare those lists exactly. The clock and executor tests
 * build their own host or engine to suit the case.
 */
using System.Collections;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Core;

public class RoutineTests
{
    readonly HeadlessHost _host = Make.Host(0.1);
    readonly List<string> _log = new();
    GameEngine E => _host.Engine;
    Probe Owner() => E.Add<Probe>("owner");

    /// <summary>
    /// An iterator body does nothing until the engine advances it, so an entry proves on which
    /// frame the engine did so. With count 2 it yields twice and logs three entries; the same wait
    /// object is yielded again on each pass.
    /// </summary>
    IEnumerator Steps(string tag, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"{tag}{i}@{E.Frames}");
            yield return wait;
        }
        _log.Add($"{tag}end@{E.Frames}");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_a_null_wait_resumes_next_frame()
    {
        var owner = Owner();
        _host.Step();
        var r = owner.StartCoroutine(Steps("r", null));
        Assert.Equal(new[] { "r0@1" }, _log);
        Assert.True(r.IsRunning);
        _host.Step();
        Assert.Equal(new[] { "r0@1", "r1@2" }, _log);
        _host.Step();
        Assert.Equal("rend@3", _log[^1]);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// A game wait of 1 s takes 1 / (0.1 * scale) frames, so scale 0.5 gives 20. The real-time rows
    /// stay at 10 even at scale 0, where a game wait would never end.
    /// </summary>
    public static TheoryData<double, string, int> Waits => new()
    {
        // scale, wait kind, frames until done (frames are 0.1 s)
        { 1.0, "game", 10 },
        { 0.5, "game", 20 },
        { 1.0, "real", 10 },
        { 0.0, "real", 10 },
        { 0.25, "real", 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Game_time_waits_follow_the_time_scale_real_time_waits_do_not(double scale, string kind, int frames)
    {
        var owner = Owner();
        E.Clock.TimeScale = (float)scale;
        // A new scale counts from the next frame, so this step makes it current before the wait
        // begins.
        _host.Step();
        bool done = false;
        owner.StartCoroutine(Wait(kind == "game" ? new WaitForSeconds(1) : new WaitForSecondsRealtime(1), () => done = true));
        // Stopping one frame short pins the exact frame: at scale 0.5, 19 frames give 0.95 s of
        // game time and the 20th completes the second.
        _host.Step(frames - 1);
        Assert.False(done);
        _host.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_game_time_wait_stands_still_while_paused()
    {
        var owner = Owner();
        bool done = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(0.5), () => done = true));
        // 3 frames give 0.3 s of the 0.5 s wait, the 100 paused frames add nothing, and 2 more
        // frames complete it. Progress made before the pause is kept.
        _host.Step(3);
        E.Clock.TimeScale = 0;
        _host.Step(100);
        Assert.False(done);
        E.Clock.TimeScale = 1;
        _host.Step(2);
        Assert.True(done);
    }

    /// <summary>
    /// Runs the callback when the single wait is over, so a flag set there shows that the routine
    /// was resumed.
    /// </summary>
    static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_the_condition_holds()
    {
        var owner = Owner();
        bool go = false, done = false;
        owner.StartCoroutine(Wait(new WaitUntil(() => go), () => done = true));
        _host.Step(5);
        Assert.False(done);
        // The flag changes between frames, and the very next step must see it; no extra frame
        // passes between the condition holding and the resume.
        go = true;
        _host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var owner = Owner();
        // Ten passes are more than the six frames stepped here, so the routine can't end by itself
        // and a false IsRunning must come from the deactivation.
        var r = owner.StartCoroutine(Steps("r", null, 10));
        _host.Step();
        owner.Object.SetActive(false);
        Assert.False(r.IsRunning);
        owner.Object.SetActive(true);
        _host.Step(5);
        Assert.Equal(new[] { "r0@0", "r1@1" }, _log);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_children()
    {
        var parent = E.CreateObject("parent");
        var child = E.Add<Probe>("child", parent);
        var r = child.StartCoroutine(Steps("r", null, 10));
        // The child's own active flag is not touched; it goes inactive through its parent, and
        // that must stop its routines just the same.
        parent.SetActive(false);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var owner = Owner();
        owner.Object.SetActive(false);
        // The call still returns a handle, one that is already not running, and the body isn't
        // entered even up to its first yield.
        var r = owner.StartCoroutine(Steps("r", null));
        Assert.False(r.IsRunning);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_even_when_its_wait_is_over()
    {
        var owner = Owner();
        // The wait would end on frame 2. The stop comes after frame 1, and ten more frames take
        // the clock well past the due time.
        var r = owner.StartCoroutine(Steps("r", new WaitForSeconds(0.2)));
        _host.Step();
        owner.StopCoroutine(r);
        _host.Step(10);
        Assert.Equal(new[] { "r0@0" }, _log);
        Assert.Equal(0, E.Routines.Count);
    }

    [Fact]
    public void Stop_all_stops_only_that_components_routines()
    {
        var a = Owner(); var b = Owner();
        var ra = a.StartCoroutine(Steps("a", null, 5));
        var rb = b.StartCoroutine(Steps("b", null, 5));
        a.StopAllCoroutines();
        Assert.False(ra.IsRunning);
        Assert.True(rb.IsRunning);
    }

    [Fact]
    public void Invoke_calls_after_game_seconds_and_can_be_cancelled()
    {
        var owner = Owner();
        int calls = 0;
        owner.Invoke(() => calls++, 0.5f);
        // Adding 100 makes a leaked call unmistakable: the total would be 101 instead of 1. Both
        // calls are due on the fifth 0.1 s frame.
        var cancelled = owner.Invoke(() => calls += 100, 0.5f);
        cancelled.Stop();
        _host.Step(4);
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        // Ten more frames cover two further 0.5 s periods, which shows that the call doesn't
        // repeat.
        _host.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Nested_routines_run_inline_or_are_waited_for()
    {
        var owner = Owner();
        IEnumerator Outer()
        {
            _log.Add("outer start");
            // A yielded enumerator runs as part of this routine: it starts at once on frame 0, and
            // when it ends on frame 1 the outer body goes on in that same frame.
            yield return Steps("inline", null, 1);
            _log.Add($"after inline@{E.Frames}");
            // A yielded handle is a separate routine. The child starts on frame 1, its 0.3 s wait
            // ends on frame 4, and the outer body resumes one frame later, on frame 5.
            yield return owner.StartCoroutine(Steps("child", new WaitForSeconds(0.3), 1));
            _log.Add($"after child@{E.Frames}");
        }
        var r = owner.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer start", "inline0@0" }, _log);
        _host.RunUntil(() => !r.IsRunning, 20);
        Assert.Equal(new[] { "outer start", "inline0@0", "inlineend@1", "after inline@1", "child0@1", "childend@4", "after child@5" }, _log);
    }

    [Fact]
    public void A_routine_started_by_a_routine_waits_for_the_next_frame()
    {
        var owner = Owner();
        IEnumerator Spawner()
        {
            yield return null;
            // Called on frame 1, this logs "s0@1" straight away. The new routine's null wait must
            // not be resumed in the same frame, so "send" comes on frame 2.
            owner.StartCoroutine(Steps("s", null, 1));
        }
        owner.StartCoroutine(Spawner());
        _host.Step();
        Assert.Equal(new[] { "s0@1" }, _log);
        _host.Step();
        Assert.Equal(new[] { "s0@1", "send@2" }, _log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var owner = Owner();
        IEnumerator Bad()
        {
            // The wait moves the throw out of StartCoroutine and into a frame, so the test also
            // shows that the exception doesn't escape from Step.
            yield return null;
            throw new InvalidOperationException("bad cargo");
        }
        var r = owner.StartCoroutine(Bad());
        _host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(E.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad cargo"));
    }
}

public class ClockTests
{
    [Fact]
    public void A_time_scale_change_applies_from_the_next_frame()
    {
        var host = Make.Host(0.1);
        var clock = host.Engine.Clock;
        host.Step();
        clock.TimeScale = 0.5f;
        Assert.Equal(0.1f, clock.DeltaTime, 5);
        Assert.Equal(1f, clock.CurrentFrameScale);
        // The first frame ran at scale 1 and this one at 0.5, so game time is 0.1 + 0.05 = 0.15
        // while real time is 0.1 + 0.1 = 0.2.
        host.Step();
        Assert.Equal(0.05f, clock.DeltaTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(0.15, clock.GameTime, 6);
        Assert.Equal(0.2, clock.RealTime, 6);
    }

    [Fact]
    public void At_scale_zero_game_time_freezes_and_real_time_runs_on()
    {
        var host = Make.Host(0.1);
        var clock = host.Engine.Clock;
        clock.TimeScale = 0;
        host.Step(10);
        Assert.Equal(0, clock.GameTime);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(1.0, clock.RealTime, 6);
    }

    /// <summary>
    /// The frame length is clamped to 0 to 0.25 s before either clock uses it: 2.0 counts as 0.25
    /// and -1.0 as 0. RealTime is therefore a sum of clamped frames, not wall time.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.1)]
    [InlineData(0.25, 0.25)]
    [InlineData(2.0, 0.25)]
    [InlineData(-1.0, 0.0)]
    public void A_stalled_frame_counts_at_most_a_quarter_second(double stall, double counted)
    {
        var engine = new GameEngine(new MemoryKeyValueStore());
        engine.Frame(stall);
        Assert.Equal(counted, engine.Clock.RealTime, 6);
        Assert.Equal(counted, engine.Clock.GameTime, 6);
    }

    /// <summary>
    /// Expected steps are frameTime * frames * scale / 0.02. In the last row a frame holds 12.5
    /// slices, so the half slice must carry over: four frames give 50 steps, where dropping it
    /// would give 48.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 1.0f, 50)]
    [InlineData(1.0 / 30, 30, 1.0f, 50)]
    [InlineData(1.0 / 144, 144, 1.0f, 50)]
    [InlineData(1.0 / 60, 600, 1.0f, 500)]
    [InlineData(1.0 / 60, 60, 0.5f, 25)]
    [InlineData(1.0 / 60, 60, 0.0f, 0)]
    [InlineData(0.25, 4, 1.0f, 50)]
    public void Physics_steps_are_fixed_slices_of_game_time(double frameTime, int frames, float scale, int steps)
    {
        var host = Make.Host(frameTime);
        host.Engine.Clock.TimeScale = scale;
        var p = host.Engine.Add<Probe>("counter");
        host.Step(frames);
        Assert.Equal(steps, p.FixedUpdates);
    }

    [Fact]
    public void A_stall_cannot_fire_a_burst_of_physics_steps()
    {
        var engine = new GameEngine(new MemoryKeyValueStore());
        var p = engine.Add<Probe>("counter");
        // The 5 s are cut to 0.25 s first, so 12 whole slices fit and half a slice is left; uncut,
        // they would make 250 steps.
        engine.Frame(5.0);
        Assert.Equal(12, p.FixedUpdates); // 0.25 s / 0.02 s
    }
}

public class ExecutorTests
{
    [Fact]
    public void Posts_from_other_threads_run_at_the_start_of_the_next_frame_on_the_main_thread()
    {
        var host = Make.Host();
        var engine = host.Engine;
        var order = new List<string>();
        engine.Add<Probe>("p").OnUpdate = _ => order.Add("update");
        host.Step();
        // Drops the "update" of the warm-up frame, so the list holds just what happens from the
        // post onwards.
        order.Clear();
        int ranOn = -1;
        var poster = new Thread(() => engine.Executor.Post(() => { ranOn = Environment.CurrentManagedThreadId; order.Add("posted"); }));
        poster.Start();
        // After the join the post has surely been made, so an empty list and one pending item mean
        // it was queued and not run on the posting thread.
        poster.Join();
        Assert.Empty(order);
        Assert.Equal(1, engine.Executor.Pending);
        host.Step();
        Assert.Equal(new[] { "posted", "update" }, order);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(ranOn, engine.Executor.MainThreadId);
        Assert.True(engine.Executor.IsMainThread);
        Assert.Equal(0, engine.Executor.Pending);
    }

    [Fact]
    public void Work_posted_by_a_callback_waits_for_the_next_frame_and_failures_are_logged()
    {
        var host = Make.Host();
        var engine = host.Engine;
        int second = 0;
        // The inner post is made while the queue is being run. It is left for the following frame,
        // so a callback that keeps posting can't hold a frame up for ever.
        engine.Executor.Post(() => engine.Executor.Post(() => second++));
        engine.Executor.Post(() => throw new InvalidOperationException("lost ad"));
        host.Step();
        Assert.Equal(0, second);
        host.Step();
        Assert.Equal(1, second);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("lost ad"));
    }

    [Fact]
    public async Task Many_threads_posting_at_once_lose_nothing()
    {
        var host = Make.Host();
        int count = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // The increment isn't atomic. The total of 8 * 500 = 4000 comes out because the
            // callbacks run one after another inside the single Step, not on the posting threads.
            for (int i = 0; i < 500; i++) host.Engine.Executor.Post(() => count++);
        })));
        host.Step();
        Assert.Equal(4000, count);
    }
}
