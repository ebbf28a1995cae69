/*
 * Checks small scene scripts one at a time on a bare headless host with no level loaded: an
 * orbiting camera, a spinning object, mirror cameras, checkpoint markers and fake lights. A test
 * builds just the objects its script needs, sets the fields, then steps frames or switches objects
 * on and off and reads the result. Scripts that act on being enabled sit on an inactive object
 * until they are set up, because the switch to active is what sets them off.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;

namespace Haulage.Game.Tests.Missions;

public sealed class SceneBehaviourTests
{
    static HeadlessHost Host() => new(new MemoryKeyValueStore());

    static float AngleAround(SceneObject o, Vector3 centre) => MathF.Atan2(o.Position.X - centre.X, o.Position.Z - centre.Z) * 180f / MathF.PI;

    [Fact]
    public void The_showroom_camera_turns_slowly_on_its_own_and_falls_back_to_that_with_two_fingers()
    {
        var host = Host();
        var target = host.Engine.CreateObject("Truck");
        var cam = host.Engine.CreateObject("Cam");
        cam.Position = new Vector3(0, 2, -10);
        var rot = cam.AddComponent<RG_RotateAround>();
        rot.player = target;
        rot.RotateOn = true;
        host.Step(600);
        Assert.Equal(0.1f, rot.x, 3);
        host.Engine.Input.SetTouch(1, new Vector2(100, 100));
        host.Engine.Input.SetTouch(2, new Vector2(300, 100));
        host.Step(1);
        // One finger moves 100 units while the other rests. With a single finger this would be a
        // drag; with two down the turn has to be back at the idle 0.1 after 60 frames.
        host.Engine.Input.SetTouch(1, new Vector2(200, 100));
        host.Step(60);
        Assert.Equal(0.1f, rot.x, 3);
    }

    [Fact]
    public void A_drag_turns_the_camera_at_most_ten_degrees_a_frame_and_a_resting_finger_keeps_the_step()
    {
        var host = Host();
        var target = host.Engine.CreateObject("Truck");
        var cam = host.Engine.CreateObject("Cam");
        cam.Position = new Vector3(0, 2, -10);
        var rot = cam.AddComponent<RG_RotateAround>();
        rot.player = target;
        rot.RotateOn = true;
        host.Engine.Input.SetTouch(1, new Vector2(0, 0));
        host.Step(1);
        // The finger moves 50 units a frame for 200 frames, long enough for the turn to climb to
        // its limit of 10 and be held there.
        for (int i = 1; i <= 200; i++)
        {
            host.Engine.Input.SetTouch(1, new Vector2(50 * i, 0));
            host.Step(1);
        }
        Assert.Equal(10f, rot.x, 2);
        float step = rot.x;
        host.Step(30);
        Assert.Equal(step, rot.x);
        // turning keeps the camera's distance to the target
        Assert.Equal(10f, new Vector2(cam.Position.X, cam.Position.Z).Length(), 2);
    }

    [Fact]
    public void The_rotator_spins_its_object_about_its_own_x_axis_each_frame()
    {
        var host = Host();
        var o = host.Engine.CreateObject("Wheel");
        o.AddComponent<Rotator>().speed = 3;
        host.Step(30);
        // A speed of 3 over 30 frames makes 90 degrees, so the speed counts degrees per frame. The
        // dot product is taken as an absolute value because a quaternion and its negative are the
        // same rotation; 0.9999 allows about 1.6 degrees of error.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Of three children the first two go off and the last stays on. IsMirror leaves all three on,
    /// and a lone child is itself the last, so nothing goes off.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 2)]
    [InlineData(true, 3, 0)]
    [InlineData(false, 1, 0)]
    public void Mirror_cameras_are_switched_off_except_the_last_child(bool isMirror, int children, int off)
    {
        var host = Host();
        var rig = host.Engine.CreateObject("Mirrors");
        var cams = new List<Camera>();
        for (int i = 0; i < children; i++) cams.Add(host.Engine.CreateObject("Mirror" + i, rig).AddComponent<Camera>());
        rig.AddComponent<ScriptForMirrorDeactivation>().IsMirror = isMirror;
        host.Step(2);
        Assert.Equal(off, cams.Count(c => !c.Enabled));
        Assert.True(cams[^1].Enabled);
    }

    [Fact]
    public void Checkpoint_markers_are_added_under_listed_checkpoints_on_every_enabling()
    {
        var host = Host();
        var e = host.Engine;
        var particle = e.CreateObject("Particle");
        particle.SetActive(false);
        var a = e.CreateObject("CP1");
        var b = e.CreateObject("CP2");
        var holder = e.CreateObject("Level");
        // Kept inactive until the particle, the offset and the list are set, since enabling is
        // what adds the markers.
        holder.SetActive(false);
        var add = holder.AddComponent<ScripttoaddCylinder>();
        add.Particle = particle;
        add.Position = new Vector3(0, -1, 0);
        add.Checkpoints.Add(a);
        add.Checkpoints.Add(b);
        holder.SetActive(true);
        Assert.Equal(1, a.ChildCount);
        Assert.Equal(new Vector3(0, -1, 0), a.GetChild(0).LocalPosition);
        holder.SetActive(false);
        holder.SetActive(true);
        // Markers from the first enabling are not removed, so the second enabling brings the count
        // under a checkpoint from one to two.
        Assert.Equal(2, b.ChildCount);
    }

    /// <summary>
    /// Names are matched to the letter: "(1)" after two spaces keeps the object shown, while the
    /// same name with one space is hidden.
    /// </summary>
    [Theory]
    [InlineData("Indicator Light Obj", true)]
    [InlineData("Indicator Light Obj  (1)", true)]
    [InlineData("Indicator Light Obj (1)", false)]
    [InlineData("Head Light", false)]
    public void Fake_lights_hide_when_they_first_appear_except_the_two_indicator_objects(string name, bool staysActive)
    {
        var host = Host();
        var o = host.Engine.CreateObject(name);
        o.SetActive(false);
        var fake = o.AddComponent<Fake_Head_Light>();
        o.SetActive(true);
        Assert.Equal(staysActive, o.ActiveSelf);
        // The component switches itself off in both cases, whether or not it hid its object.
        Assert.False(fake.Enabled);
        // the check runs once: showing the object again keeps it
        o.SetActive(true);
        if (!staysActive) { o.SetActive(true); Assert.True(o.ActiveSelf); }
    }
}
