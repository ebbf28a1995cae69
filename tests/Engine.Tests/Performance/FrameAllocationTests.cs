/*
 * Builds two crowded scenes, one of bodies, coroutines and animation and one of interface elements
 * under fingers, and requires 600 stepped frames to allocate no managed bytes. Each test first
 * steps its scene until the one-time allocations are over, then reads the thread's allocation
 * counter directly before and after the counted steps. The small components keep the scene
 * changing, and their callbacks must not allocate either, since their bytes would be counted too.
 * The closing checks show that the scene was active, because an idle one would prove nothing.
 */
using System.Collections;
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Performance;

/// <summary>A running frame allocates nothing: a busy scene is stepped and the managed allocations counted.</summary>
public class FrameAllocationTests
{
    /// <summary>
    /// Gives each spinning object work in the update, fixed and late passes, using only value
    /// arithmetic so that it adds no garbage of its own.
    /// </summary>
    sealed class Spinner : Component
    {
        public float Speed = 30;
        protected override void Update() => Object.RotateLocal(Vector3.UnitY, Speed * Clock.DeltaTime);
        protected override void FixedUpdate() => Speed += 0.001f;
        protected override void LateUpdate() { }
    }

    /// <summary>Drives back and forth across the volumes, like traffic on a loop.</summary>
    sealed class Shuttle : Component
    {
        Body _body = null!;
        protected override void Awake() => _body = GetComponent<Body>()!;
        protected override void Update()
        {
            var x = Object.Position.X;
            // Turns round only while still heading outward; without the velocity test a car beyond
            // 12 would flip again on each frame and never get back. The whole vector is negated,
            // so sideways speed turns round too.
            if (x > 12 && _body.Velocity.X > 0 || x < -12 && _body.Velocity.X < 0) _body.Velocity = -_body.Velocity;
        }
    }

    sealed class Counts : Component
    {
        /// <summary>
        /// Bare counters instead of a list of events, because a growing list would allocate during
        /// the counted frames.
        /// </summary>
        public int Enters, Stays, Exits, Hits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnTriggerExit(Collider other) => Exits++;
        protected override void OnCollisionEnter(Collision collision) => Hits++;
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// The wait objects are made once and shared by all waiters; a new one in each round of the
        /// loop would show up in the count.
        /// </summary>
        static readonly WaitForSeconds Game = new(0.3);
        static readonly WaitForSecondsRealtime Real = new(0.2);
        public int Rounds;
        readonly Func<bool> _even;
        /// <summary>
        /// The delegate is created once here, but its body runs only when the wait is polled, so
        /// the clock is not read during construction.
        /// </summary>
        public Waiter() => _even = () => Clock.FrameCount % 2 == 0;
        WaitUntil? _until;

        protected override void Start()
        {
            _until = new WaitUntil(_even);
            StartCoroutine(Loop());
        }

        IEnumerator Loop()
        {
            // A round takes 0.3 s of game time, a frame, 0.2 s of real time and the wait for an
            // even frame, so a little over half a second.
            while (true)
            {
                yield return Game;
                yield return null;
                yield return Real;
                yield return _until;
                Rounds++;
            }
        }
    }

    [Fact]
    public void A_busy_scene_steps_without_allocating()
    {
        var host = Make.Host();
        var e = host.Engine;
        var world = e.CreateObject("World");
        for (int i = 0; i < 300; i++) e.CreateObject("spinner" + i, world).AddComponent<Spinner>();
        var waiters = new List<Waiter>();
        for (int i = 0; i < 100; i++) waiters.Add(e.CreateObject("waiter" + i, world).AddComponent<Waiter>());

        var counts = new List<Counts>();
        for (int i = 0; i < 6; i++)
        {
            var shape = i % 2 == 0 ? ColliderShape.Box : ColliderShape.Sphere;
            // The volumes stand at x -10, -6, -2, 2, 6 and 10, alternately boxes and spheres, all
            // within the stretch from -12 to 12 that the cars shuttle over.
            var v = Make.Volume(e, "volume" + i, new Vector3(-10 + 4 * i, 0, 0), shape, new Vector3(2), radius: 1);
            v.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            // Only the counters of the volumes go into the list; those on the cars are there to
            // give the contacts a listener on both sides.
            counts.Add(v.Object.AddComponent<Counts>());
        }
        Make.Volume(e, "wall", new Vector3(0, 0, 6), ColliderShape.Box, new Vector3(40, 2, 1), trigger: false);
        for (int i = 0; i < 20; i++)
        {
            var b = Make.Body(e, "car" + i, new Vector3(-12 + i, 0, (i % 3) * 0.4f), new Vector3(1));
            // At 2 m/s sideways car0 covers the 5 m to the wall in 2.5 s, before it reaches x 12
            // after 4 s and turns round.
            b.Velocity = new Vector3(i % 2 == 0 ? 6 : -6, 0, i == 0 ? 2 : 0); // car0 also leans on the wall
            b.Object.AddComponent<Shuttle>();
            b.Object.AddComponent<Counts>();
        }

        // a crane swinging through a keyframed path, an animator looping, a tween and a toast on screen
        var crane = e.CreateObject("crane");
        var arm = e.CreateObject("arm", e.CreateObject("boom", crane));
        var clip = new AnimationClip { Name = "swing", Length = 2, Loop = true };
        // The track is addressed by the names of the objects below the crane, so the path must
        // match the boom and arm created above.
        clip.Track("boom/arm").Position.Add((0f, Vector3.Zero));
        clip.Track("boom/arm").Position.Add((2f, Vector3.UnitY));
        clip.Track("boom/arm").Active.Add((0f, true));
        int swings = 0;
        clip.Events.Add((1f, () => swings++));
        var anim = new Engine.Animation();
        anim.Clips.Add(clip);
        crane.AddComponent(anim);
        var beacon = new Animator();
        beacon.States.Add(new AnimationClip { Name = "blink", Length = 0.5f, Loop = true });
        e.CreateObject("beacon").AddComponent(beacon);
        var canvas = e.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var speaker = e.CreateObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = new AudioClip("engine", 1);
        speaker.Loop = true;
        speaker.Play();

        // The warm-up lets coroutines start and contacts, lists and buffers reach their working
        // size before the counter is read.
        host.Step(300);
        // At 100 s the tween far outlasts the 660 frames still to come, so it is running
        // throughout the count.
        e.Tweens.MoveTo(arm, new Vector3(0, 50, 0), 100f);
        e.Ui.ShowToast("Loading", new Vector2(640, 600));
        e.Input.SetTouch(0, new Vector2(100, 100)); // a finger resting on empty screen
        host.Step(60);

        // The counter covers this thread only, and nothing but the steps may stand between the two
        // reads; the LINQ checks below allocate themselves and so come after.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the scene really was busy while we counted
        Assert.True(counts.Take(6).Sum(c => c.Enters) > 20);
        Assert.True(counts.Take(6).Sum(c => c.Stays) > 100);
        // All 960 frames last 16 s at 60 frames a second, room for well over 10 rounds and about 8
        // swings of the 2 s clip. These totals include the warm-up.
        Assert.All(waiters, w => Assert.True(w.Rounds >= 10));
        Assert.True(swings >= 5);
        Assert.Equal(0, allocated);
    }

    /// <summary>Moves a finger back and forth along a slider, as a drag does.</summary>
    sealed class Finger : Component
    {
        /// <summary>
        /// The finger swings between x 490 and 790 and so stays on the slider, which is 400 wide
        /// around x 640.
        /// </summary>
        protected override void Update() =>
            Input.SetTouch(1, new Vector2(640 + 150 * MathF.Sin((float)Clock.RealTime * 3), 600));
    }

    /// <summary>Switches a lamp on and off, as indicators do.</summary>
    sealed class Blinker : Component
    {
        /// <summary>
        /// Must be set before the first step, since the update uses it without a null check.
        /// </summary>
        public Shape Lamp = null!;
        protected override void Update() { if (Clock.FrameCount % 10 == 0) Lamp.Enabled = !Lamp.Enabled; }
    }

    [Fact]
    public void An_interface_under_fingers_and_blinking_lamps_step_without_allocating()
    {
        var host = Make.Host();
        var e = host.Engine;
        e.Device.ScreenWidth = 1280;
        e.Device.ScreenHeight = 720;
        var canvas = e.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        UiRect Rect(string name, SceneObject parent, Vector2 at, Vector2 size, float angle = 0)
        {
            var r = UiRect.Of(e.CreateObject(name, parent));
            // With both anchors at the parent's lower left corner, the position counts from that
            // corner and the size delta is the full size.
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = at;
            r.SizeDelta = size;
            r.Angle = angle;
            return r;
        }
        // rows of buttons with labels in faded panels, a turned wheel with a turned spoke, a slider, a popup canvas
        for (int p = 0; p < 4; p++)
        {
            var panel = Rect("Panel" + p, canvas, new Vector2(160 + 320 * p, 200), new Vector2(300, 300));
            panel.Object.AddComponent<CanvasGroup>().Alpha = 0.9f;
            panel.Object.AddComponent<UiImage>();
            for (int b = 0; b < 10; b++)
            {
                var button = Rect("Button" + b, panel.Object, new Vector2(150, 20 + 28 * b), new Vector2(260, 24));
                button.Object.AddComponent<UiButton>();
                button.Object.AddComponent<UiImage>();
                Rect("Label", button.Object, new Vector2(130, 12), new Vector2(240, 20)).Object.AddComponent<UiText>().Text = "Go " + b;
            }
        }
        var wheel = Rect("Wheel", canvas, new Vector2(200, 550), new Vector2(160, 160), angle: 25);
        wheel.Object.AddComponent<UiImage>();
        Rect("Spoke", wheel.Object, new Vector2(80, 80), new Vector2(120, 16), angle: 10).Object.AddComponent<UiImage>();
        Rect("Volume", canvas, new Vector2(640, 600), new Vector2(400, 40)).Object.AddComponent<UiSlider>();
        var popup = e.CreateObject("Popup", canvas);
        popup.AddComponent<Canvas>().SortOrder = 2;
        Rect("Close", popup, new Vector2(1200, 60), new Vector2(60, 60)).Object.AddComponent<UiButton>();
        canvas.AddComponent<Finger>();

        var truck = e.CreateObject("Truck");
        truck.AddComponent<Shape>();
        for (int i = 0; i < 8; i++)
        {
            var lamp = e.CreateObject("Lamp" + i, truck).AddComponent<Shape>();
            truck.AddComponent<Blinker>().Lamp = lamp;
        }

        // Panel0 begins at (10, 50) and its first button is centred at (150, 20) inside it, which
        // gives (160, 70) on the screen.
        e.Input.SetTouch(0, new Vector2(160, 70)); // a finger held on a button
        host.Step(300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 4 panels, 40 buttons and 40 labels make 84, and the wheel, spoke, slider and close
        // button bring it to 88.
        Assert.True(e.Ui.Layout.Count > 80);
        // Touch 1 must still be bound to the slider and have moved its value, and touch 0 must
        // still hold its button, so both presses lasted through the count.
        Assert.NotEqual(0f, e.Ui.PressTarget(1)!.GetComponent<UiSlider>()!.Value);
        Assert.True(e.Ui.PressTarget(0)!.GetComponent<UiButton>()!.IsHeld);
        Assert.Equal(0, allocated);
    }
}
