/*
 * Checks walking on foot, from the input to the distance covered. Some tests write the fixture's
 * OnFoot.Move directly; others build the overlay controls, press keys or drag the stick, and read
 * the Move that results. Time passes only through Step and Seconds, so an input has to be set
 * before the stretch of time it should act in. xUnit makes a new instance for each test, so the
 * fixture and its input state are not shared between them.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Tests.Platform;

public sealed class OnFootTests
{
    readonly KitFixture _k = new();

    /// <summary>
    /// The collider is 1.8 m high with its centre at 0.9 m, so the object's origin lies at the
    /// feet.
    /// </summary>
    WalkerController Walker(Vector3 at = default)
    {
        var o = _k.Engine.CreateObject("ThirdPersonCharacter");
        o.Position = at;
        o.AddComponent<Body>();
        var col = o.AddComponent<Collider>();
        col.Size = new Vector3(0.7f, 1.8f, 0.7f);
        col.Center = new Vector3(0, 0.9f, 0);
        return o.AddComponent<WalkerController>();
    }

    [Fact]
    public void The_walker_walks_forward_turns_and_walks_back_slower()
    {
        var w = Walker();
        _k.OnFoot.Move = new Vector2(0, 1);
        _k.Seconds(2);
        // Two seconds at 4 m/s make 8 m.
        Assert.Equal(8f, w.Object.Position.Z, 1);

        _k.OnFoot.Move = new Vector2(1, 0);
        _k.Seconds(0.75);
        // Sideways input turns on the spot: about 90° in 0.75 s, with Z unchanged.
        Assert.InRange(KitFixture.YawDegrees(w.Object), 86f, 92f);
        Assert.Equal(8f, w.Object.Position.Z, 1);

        _k.OnFoot.Move = new Vector2(0, -1);
        _k.Seconds(2);
        // The walker now faces +X, so walking back 2 s to about -4 m means 2 m/s, half the forward
        // speed.
        Assert.InRange(w.Object.Position.X, -4.2f, -3.8f);
    }

    [Fact]
    public void A_wall_stops_the_walker_and_its_legs()
    {
        var w = Walker();
        // a figure with a hip on each side, as the driver's model has
        var figure = _k.Engine.CreateObject("Figure", w.Object);
        var legs = new[] { "Leg L", "Leg R" }.Select(n => _k.Engine.CreateObject(n, figure)).ToArray();
        foreach (var leg in legs) leg.LocalPosition = new Vector3(0, 0.9f, 0);
        figure.AddComponent<Haulage.Game.Scenes.Models.WalkCycle>().Walker = w;
        // The Z part of the leg's turned up vector is the sine of its swing, zero when it hangs
        // straight.
        float Swing() => legs.Max(l => MathF.Abs(Vector3.Transform(Vector3.UnitY, l.LocalRotation).Z));

        _k.Wall(new Vector3(0, 1, 5), new Vector3(10, 3, 1));
        _k.OnFoot.Move = new Vector2(0, 1);
        _k.Seconds(0.5);
        Assert.Equal(4f, w.MadeSpeed, 2);
        Assert.True(Swing() > 0.1f, "walking in the open, the legs swing");

        _k.Seconds(3.5);
        // The wall's near face is at 5 - 0.5 = 4.5 m and the walker's half depth is 0.35 m, so it
        // stops by 4.15 m, with 1 cm of slack.
        Assert.InRange(w.Object.Position.Z, 4f, 4.5f - 0.35f + 0.01f);
        // it still tries to walk on, but pressed into the wall it makes no way: the legs come to rest
        Assert.Equal(4f, w.Speed);
        Assert.Equal(0f, w.MadeSpeed, 2);
        Assert.True(Swing() < 0.01f, $"pressed into the wall, the legs still swing ({Swing():0.000})");
    }

    [Fact]
    public void Walking_keys_and_the_stick_act_only_while_the_overlay_is_active_and_not_faded()
    {
        var overlay = _k.OverlayObject("OnFootControls");
        var faded = Fill(overlay, "Faded");
        var group = faded.AddComponent<CanvasGroup>();
        var controls = WalkControls.Build(_k.Engine, faded);
        var w = Walker();

        _k.Engine.Input.Press(Key.W);
        _k.Step();
        Assert.Equal(new Vector2(0, 1), _k.OnFoot.Move);

        // driving fades the on-foot controls instead of switching them off
        group.Alpha = 0; group.Interactable = false; group.BlocksRaycasts = false;
        _k.Step();
        Assert.Equal(Vector2.Zero, _k.OnFoot.Move);
        var at = w.Object.Position;
        _k.Seconds(1);
        Assert.Equal(at, w.Object.Position);

        group.Alpha = 1; group.Interactable = true; group.BlocksRaycasts = true;
        _k.Engine.Input.Release(Key.W);
        _k.Engine.Input.Press(Key.Left);
        _k.Step();
        Assert.Equal(new Vector2(-1, 0), _k.OnFoot.Move);

        _k.Engine.Input.ReleaseAll();
        var c = KitFixture.CentreOf(controls.Stick!.Base);
        _k.Engine.Input.SetTouch(1, c);
        _k.Step();
        // Negative screen Y is up, which must come out as positive, forward Move.
        _k.Engine.Input.SetTouch(1, c + new Vector2(0, -60));
        _k.Step();
        Assert.Equal(0.5f, _k.OnFoot.Move.Y, 2);

        faded.SetActive(false);
        // No step runs in between: switching the object off must itself clear Move.
        Assert.Equal(Vector2.Zero, _k.OnFoot.Move);
    }

    [Fact]
    public void The_first_child_canvas_group_also_quiets_the_overlay()
    {
        var overlay = _k.OverlayObject("OnFootControls");
        var first = _k.Engine.CreateObject("Faded", overlay);
        var group = first.AddComponent<CanvasGroup>();
        WalkControls.Build(_k.Engine, overlay);
        _k.Engine.Input.Press(Key.D);
        _k.Step();
        Assert.Equal(new Vector2(1, 0), _k.OnFoot.Move);
        // Here the group sits on a child of the object given to Build, and BlocksRaycasts stays
        // on.
        group.Alpha = 0; group.Interactable = false;
        _k.Step();
        Assert.Equal(Vector2.Zero, _k.OnFoot.Move);
    }
}
