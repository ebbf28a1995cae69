/*
 * Runs animation clips, animator states and tweens on a headless engine and compares poses, events
 * and callbacks after a counted number of frames. Each host has a fixed frame time, 0.05 s for
 * clips and animators and 0.1 s for tweens, so a step count translates directly into game time.
 * Setting the clock's TimeScale to 0 freezes that time while frames go on. Events and callbacks
 * append to a list or counter, which shows both their order and how often they fired.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's objects,
    /// clock scale or clips.
    /// </summary>
    readonly HeadlessHost _host = Make.Host(0.05);
    GameEngine E => _host.Engine;

    /// <summary>
    /// A one-second clip with a moving track, a switching track and events at its start, middle and
    /// end. Track paths are relative to the object that carries the Animation, so they must match
    /// the names built in Crane.
    /// </summary>
    static AnimationClip Swing(List<string> calls, bool loop = false)
    {
        var clip = new AnimationClip { Name = "Swing", Length = 1, Loop = loop };
        var arm = clip.Track("Boom/Arm");
        arm.Position.Add((0f, Vector3.Zero));
        arm.Position.Add((1f, new Vector3(0, 10, 0)));
        var hook = clip.Track("Hook");
        hook.Active.Add((0f, false));
        hook.Active.Add((0.5f, true));
        clip.Events.Add((0f, () => calls.Add("start")));
        clip.Events.Add((0.5f, () => calls.Add("half")));
        clip.Events.Add((1f, () => calls.Add("end")));
        return clip;
    }

    (Engine.Animation Anim, SceneObject Arm, SceneObject Hook) Crane(AnimationClip clip, bool auto = true)
    {
        // The hierarchy is complete before the Animation is attached, because with
        // PlayAutomatically the clip is already playing when AddComponent returns.
        var crane = E.CreateObject("Crane");
        var boom = E.CreateObject("Boom", crane);
        var arm = E.CreateObject("Arm", boom);
        var hook = E.CreateObject("Hook", crane);
        var anim = new Engine.Animation { PlayAutomatically = auto };
        anim.Clips.Add(clip);
        crane.AddComponent(anim);
        return (anim, arm, hook);
    }

    [Fact]
    public void A_clip_moves_its_tracks_switches_objects_and_fires_each_event_once()
    {
        var calls = new List<string>();
        var (anim, arm, hook) = Crane(Swing(calls));
        Assert.True(anim.IsPlaying);
        // The key at time 0 has switched the hook off before any frame has run, so the starting
        // pose is applied on attaching.
        Assert.False(hook.ActiveSelf);

        // Halfway between the keys at 0 and 1 s the arm's height is 0 + 0.5 × 10 = 5.
        _host.Step(10); // 0.5 s
        Assert.Equal(5f, arm.LocalPosition.Y, 3);
        Assert.True(hook.ActiveSelf);
        Assert.Equal(new[] { "start", "half" }, calls);

        // 30 frames make 1.5 s, past the clip's end: the arm rests on its last key and no event
        // repeats.
        _host.Step(20);
        Assert.Equal(10f, arm.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new[] { "start", "half", "end" }, calls);
    }

    [Fact]
    public void A_paused_clip_stands_still_and_fires_nothing_more()
    {
        var calls = new List<string>();
        // Time is stopped before the clip starts. The event at time 0 still fires, but only once,
        // although the clip stays at 0 for all 20 frames.
        E.Clock.TimeScale = 0;
        var (_, arm, _) = Crane(Swing(calls));
        _host.Step(20);
        Assert.Equal(new[] { "start" }, calls);
        Assert.Equal(0f, arm.LocalPosition.Y);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_round()
    {
        var calls = new List<string>();
        Crane(Swing(calls, loop: true));
        // In 2.6 s the start falls at 0, 1 and 2 s, the half at 0.5, 1.5 and 2.5 s, and the end
        // only at 1 and 2 s, which gives the counts 3, 3 and 2.
        _host.Step(52); // 2.6 s
        Assert.Equal(3, calls.Count(c => c == "start"));
        Assert.Equal(3, calls.Count(c => c == "half"));
        Assert.Equal(2, calls.Count(c => c == "end"));
    }

    [Fact]
    public void Play_by_name_restarts_and_stop_holds_the_pose()
    {
        var calls = new List<string>();
        var (anim, arm, _) = Crane(Swing(calls), auto: false);
        _host.Step(5);
        Assert.False(anim.IsPlaying);
        anim.Play("Swing");
        // Four frames reach 0.2 s, before the event at 0.5 s, so only the start has fired when
        // Stop freezes the arm partway.
        _host.Step(4);
        anim.Stop();
        var held = arm.LocalPosition;
        _host.Step(5);
        Assert.Equal(held, arm.LocalPosition);
        Assert.Equal(new[] { "start" }, calls);
    }

    [Fact]
    public void An_animator_moves_between_states_on_its_bool_parameters()
    {
        var o = E.CreateObject("Door");
        var animator = new Animator { DefaultState = "Closed" };
        var calls = new List<string>();
        var open = new AnimationClip { Name = "Open", Length = 0.5f };
        // The empty path addresses the object that carries the animator.
        open.Track("").Rotation.Add((0f, Quaternion.Identity));
        open.Track("").Rotation.Add((0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        open.Events.Add((0.5f, () => calls.Add("opened")));
        animator.States.Add(new AnimationClip { Name = "Closed", Length = 1 });
        animator.States.Add(open);
        // A transition names the state it leaves, the state it enters, the parameter it watches
        // and the value that triggers it. The second one leads back when the same parameter turns
        // false.
        animator.Transitions.Add(new Animator.Transition("Closed", "Open", "open", true));
        animator.Transitions.Add(new Animator.Transition("Open", "Closed", "open", false));
        o.AddComponent(animator);

        Assert.Equal("Closed", animator.CurrentState);
        _host.Step(3);
        animator.SetBool("open", true);
        Assert.True(animator.GetBool("open"));
        // SetBool only stores the value; the state is checked after a frame has run.
        _host.Step();
        Assert.Equal("Open", animator.CurrentState);
        // 20 frames are 1 s, twice the length of the open state. It does not loop, so its event
        // fires once and the door keeps its last key: a quarter turn about y, which takes forward
        // from +z to +x.
        _host.Step(20);
        Assert.Equal(new[] { "opened" }, calls);
        Assert.True(Vector3.Distance(o.Forward, Vector3.UnitX) < 1e-3f);

        animator.SetBool("open", false);
        _host.Step();
        Assert.Equal("Closed", animator.CurrentState);
    }

    [Fact]
    public void A_looping_animator_state_fires_its_events_every_round_and_once_while_paused()
    {
        var o = E.CreateObject("Beacon");
        var calls = new List<string>();
        var blink = new AnimationClip { Name = "Blink", Length = 1, Loop = true };
        blink.Events.Add((0f, () => calls.Add("on")));
        blink.Events.Add((0.5f, () => calls.Add("off")));
        // No DefaultState is given, yet the only state plays.
        var animator = new Animator();
        animator.States.Add(blink);
        o.AddComponent(animator);
        _host.Step(52); // 2.6 s
        Assert.Equal(3, calls.Count(c => c == "on"));
        Assert.Equal(3, calls.Count(c => c == "off"));

        // Paused at 2.6 s, between two events, the state must not fire the ones it has already
        // passed again.
        E.Clock.TimeScale = 0;
        var before = calls.Count;
        _host.Step(20);
        Assert.Equal(before, calls.Count);
    }
}

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_target_in_game_time_then_calls_back_once()
    {
        var host = Make.Host(0.1);
        var e = host.Engine;
        var crate = e.CreateObject("Crate");
        int done = 0;
        e.Tweens.MoveTo(crate, new Vector3(10, 0, 0), 1f, () => done++);
        // Half of the move's time has passed. The wide range accepts an eased path as well as a
        // straight one, where x would be 5.
        host.Step(5);
        Assert.InRange(crate.Position.X, 3f, 7f);
        Assert.Equal(0, done);
        e.Clock.TimeScale = 0;
        host.Step(20);
        Assert.Equal(0, done);
        e.Clock.TimeScale = 1;
        // The paused frames do not count, so these six bring the move to 1.1 s of its 1 s; it then
        // ends exactly on the target and leaves the tween list.
        host.Step(6);
        Assert.Equal(new Vector3(10, 0, 0), crate.Position);
        Assert.Equal(1, done);
        Assert.Equal(0, e.Tweens.Count);
    }

    [Fact]
    public void A_new_move_replaces_the_old_one_and_a_callback_can_chain_another()
    {
        var host = Make.Host(0.1);
        var e = host.Engine;
        var crate = e.CreateObject("Crate");
        var calls = new List<string>();
        e.Tweens.MoveTo(crate, new Vector3(10, 0, 0), 1f, () => calls.Add("first"));
        host.Step(2);
        e.Tweens.MoveTo(crate, new Vector3(0, 5, 0), 0.5f, () =>
        {
            calls.Add("second");
            e.Tweens.MoveTo(crate, new Vector3(0, 5, 5), 0.5f, () => calls.Add("third"));
        });
        // Two seconds cover both half-second moves and also the moment the first move would have
        // ended, so a replaced move that still ran would show up as "first".
        host.Step(20);
        Assert.Equal(new[] { "second", "third" }, calls);
        Assert.Equal(new Vector3(0, 5, 5), crate.Position);
    }

    [Fact]
    public void A_move_on_a_kept_object_survives_a_scene_load()
    {
        var host = Make.Host(0.1);
        var e = host.Engine;
        e.Scenes.Register(new SceneDefinition(0, "A", _ => { }));
        var fader = e.CreateObject("Fader");
        fader.DontDestroyOnLoad = true;
        int done = 0;
        e.Tweens.MoveTo(fader, new Vector3(1, 0, 0), 0.5f, () => done++);
        // The move is under way when the scene changes. Its object is kept, so the move must be
        // kept too and still call back.
        e.Scenes.LoadScene("A");
        host.Step(10);
        Assert.Equal(1, done);
    }
}
