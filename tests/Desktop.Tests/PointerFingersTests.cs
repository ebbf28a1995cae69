/*
 * Mouse button changes go through PointerFingers into a headless engine, and the tests check what
 * a UiButton makes of them. The constructor lays out one button on a 1280×720 canvas and has its
 * three events append to _seen. Each test then moves the pointer with Frame and compares the whole
 * list so far, so later expectations repeat the earlier events.
 */
using System.Numerics;
using Haulage.Engine;

namespace Haulage.Desktop.Tests;

/// <summary>The mouse button's changes between frames reach the interface as fingers, in order.</summary>
public sealed class PointerFingersTests
{
    readonly HeadlessHost _host = new();
    readonly PointerFingers _fingers = new();
    readonly List<string> _seen = new();
    static readonly Vector2 OnButton = new(640, 360), Beside = new(100, 100);

    public PointerFingersTests()
    {
        var e = _host.Engine;
        e.Device.ScreenWidth = 1280;
        e.Device.ScreenHeight = 720;
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        UiRect.Of(canvas);
        var o = e.CreateObject("Close", canvas);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = OnButton;
        r.SizeDelta = new Vector2(120, 60);
        var b = o.AddComponent<UiButton>();
        b.onDown.AddListener(() => _seen.Add("down"));
        b.onUp.AddListener(() => _seen.Add("up"));
        b.onClick.AddListener(() => _seen.Add("click"));
        _host.Step();
    }

    /// <summary>
    /// presses holds the button's changes since the last frame in order, true for down and false
    /// for up; downNow is its state at the end of them. Apply comes before Step, or the engine
    /// would step without this frame's fingers.
    /// </summary>
    void Frame(bool[] presses, bool downNow, Vector2 at)
    {
        _fingers.Apply(_host.Engine.Input, presses, downNow, at);
        _host.Step();
    }

    [Fact]
    public void A_click_that_starts_and_ends_between_two_frames_clicks_the_button()
    {
        Frame([true, false], downNow: false, OnButton);
        Assert.Equal(new[] { "down", "up", "click" }, _seen);
        Assert.Equal(-1, _fingers.Held);
        // The finger that began and ended above is counted only after one more frame without
        // changes, by when it must be gone.
        Frame([], downNow: false, OnButton);
        Assert.Equal(0, _host.Engine.Input.TouchCount);
    }

    [Fact]
    public void A_held_press_is_one_finger_until_its_release_and_a_new_press_in_the_same_frame_is_another()
    {
        Frame([true], downNow: true, OnButton);
        Assert.Equal(new[] { "down" }, _seen);
        Frame([], downNow: true, OnButton);
        Assert.Equal(1, _host.Engine.Input.TouchCount);
        // let go and pressed again before the next frame: the first finger clicks, the second is down
        Frame([false, true], downNow: true, OnButton);
        Assert.Equal(new[] { "down", "up", "click", "down" }, _seen);
        // dragged off the button and let go there: no click
        Frame([], downNow: true, Beside);
        Frame([false], downNow: false, Beside);
        Assert.Equal(new[] { "down", "up", "click", "down", "up" }, _seen);
    }

    [Fact]
    public void Without_events_the_button_as_it_is_now_presses_and_lifts_the_finger()
    {
        Frame([], downNow: true, OnButton);
        Assert.True(_fingers.Held >= 0);
        Frame([], downNow: false, OnButton);
        Assert.Equal(new[] { "down", "up", "click" }, _seen);
    }
}
