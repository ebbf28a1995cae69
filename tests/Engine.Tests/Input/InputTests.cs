/*
 * Feeds keys and touches into the engine's input state through a headless host and checks what a
 * game would read frame by frame. Each test changes the input, steps the host and then reads,
 * because a change shows up at the next step.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Input;

public class InputTests
{
    readonly HeadlessHost _host = Make.Host();
    InputState In => _host.Engine.Input;

    [Fact]
    public void A_key_press_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        In.Press(Key.H);
        _host.Step();
        Assert.True(In.GetKeyDown(Key.H));
        Assert.True(In.GetKey(Key.H));
        // Nothing was released here, so only the down edge ends while the key still counts as
        // held.
        _host.Step();
        Assert.False(In.GetKeyDown(Key.H));
        Assert.True(In.GetKey(Key.H));
        In.Release(Key.H);
        _host.Step();
        Assert.True(In.GetKeyUp(Key.H));
        Assert.False(In.GetKey(Key.H));
        _host.Step();
        Assert.False(In.GetKeyUp(Key.H));
    }

    [Fact]
    public void A_touch_begins_moves_rests_and_ends_with_its_movement()
    {
        In.SetTouch(1, new Vector2(100, 100));
        _host.Step();
        Assert.Equal(TouchPhase.Began, In.Touches[0].Phase);
        In.SetTouch(1, new Vector2(130, 90));
        _host.Step();
        Assert.Equal(TouchPhase.Moved, In.Touches[0].Phase);
        // 130 - 100 = 30 and 90 - 100 = -10, the movement since the previous frame.
        Assert.Equal(new Vector2(30, -10), In.Touches[0].DeltaPosition);
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, In.Touches[0].Phase);
        // A lifted finger stays listed for one more frame at its last position, so its end can be
        // read before it disappears.
        In.LiftTouch(1);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, In.Touches[0].Phase);
        Assert.Equal(new Vector2(130, 90), In.Touches[0].Position);
        _host.Step();
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void Release_all_lets_go_of_keys_and_fingers()
    {
        In.Press(Key.W);
        In.SetTouch(0, new Vector2(5, 5));
        _host.Step();
        In.ReleaseAll();
        _host.Step();
        Assert.False(In.GetKey(Key.W));
        Assert.Equal(TouchPhase.Ended, In.Touches[0].Phase);
    }
}
