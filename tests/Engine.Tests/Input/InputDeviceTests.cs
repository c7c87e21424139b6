/*
 * Drives keyboard, touch and mouse devices through a real EngineLoop and checks what their
 * controls report frame by frame. Those tests add a device to the InputSystem of the loop's world,
 * feed it raw input, step the loop and then read the controls. Fed input shows up in the controls
 * at the next Step, so the order of feeding, stepping and asserting decides what each assertion
 * means. The dead zone and control name tests need no loop and call their subjects directly.
 */
using System.Numerics;
using QEX.Engine.Input;
using Xunit;

namespace QEX.Engine.Tests.Input;

public class InputDeviceTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_tapped_key_is_down_for_one_frame_whatever_the_feed_says_and_a_held_key_stays_down()
    {
        var loop = new EngineLoop(new EngineWorld());
        var keyboard = InputSystem.Of(loop.World).AddDevice(new Keyboard());
        keyboard.Tap(Key.Enter);
        // A window's feed writes every key each frame, the tapped one as up.
        keyboard.SetKey(Key.Enter, false);
        // The up written after the tap must not cancel it: this step shows the press, and the
        // next, with no further input, shows the release.
        loop.Step(Frame);
        Assert.True(keyboard[Key.Enter].WasPressedThisFrame);
        loop.Step(Frame);
        Assert.True(keyboard[Key.Enter].WasReleasedThisFrame);

        keyboard.Tap(Key.Escape);
        loop.Step(Frame);
        // The feed's down arrives in the very frame where the tap alone would let go, so the key
        // has to stay pressed.
        keyboard.SetKey(Key.Escape, true);
        loop.Step(Frame);
        Assert.True(keyboard[Key.Escape].IsPressed);
    }

    [Fact]
    public void TouchesGetOnePhasePerFrameAndThePrimaryTouchDrivesThePointer()
    {
        var loop = new EngineLoop(new EngineWorld());
        var touch = InputSystem.Of(loop.World).AddDevice(new Touchscreen());

        touch.BeginTouch(7, new Vector2(10, 10));
        loop.Step(Frame);
        Assert.Equal(TouchPhase.Began, Assert.Single(touch.Touches).Phase);
        Assert.True(touch.Press.WasPressedThisFrame);

        touch.MoveTouch(7, new Vector2(15, 10));
        touch.BeginTouch(8, new Vector2(500, 500));
        loop.Step(Frame);
        Assert.Equal([(7, TouchPhase.Moved), (8, TouchPhase.Began)], touch.Touches.Select(t => (t.TouchId, t.Phase)));
        // Touch 7 went from x = 10 to x = 15, so its delta is (5, 0). The pointer position follows
        // it and ignores touch 8 at (500, 500).
        Assert.Equal(new Vector2(5, 0), touch.Touches[0].Delta);
        Assert.Equal(new Vector2(15, 10), touch.Position.Value);

        // An ended touch stays listed for one frame with phase Ended and is gone after the
        // following step.
        touch.EndTouch(7);
        loop.Step(Frame);
        Assert.Equal([(7, TouchPhase.Ended), (8, TouchPhase.Stationary)], touch.Touches.Select(t => (t.TouchId, t.Phase)));
        Assert.True(touch.Press.WasReleasedThisFrame);

        loop.Step(Frame);
        Assert.Equal(8, Assert.Single(touch.Touches).TouchId);
        Assert.False(touch.Press.IsPressed); // the second finger does not become primary while it stays down
        Assert.Equal(new Vector2(10, 10), touch.Touches[0].StartPosition - new Vector2(490, 490));

        // Both calls fall into one frame, yet each touch shows one phase per frame, so Began is
        // reported first and Ended waits for the next step.
        touch.BeginTouch(9, new Vector2(1, 2));
        touch.EndTouch(9);
        loop.Step(Frame);
        Assert.Contains(touch.Touches, t => t.TouchId == 9 && t.Phase == TouchPhase.Began);
        loop.Step(Frame);
        Assert.Contains(touch.Touches, t => t.TouchId == 9 && t.Phase == TouchPhase.Ended);
    }

    [Fact]
    public void MouseMovementAddsUpWithinAFrameAndResetsAfterIt()
    {
        var loop = new EngineLoop(new EngineWorld());
        var mouse = InputSystem.Of(loop.World).AddDevice(new Mouse());
        mouse.MoveTo(new Vector2(100, 100));
        loop.Step(Frame);
        mouse.MoveTo(new Vector2(110, 100));
        mouse.MoveTo(new Vector2(110, 130));
        // The frame's delta is (10, 0) + (0, 30) + (1, 1) = (11, 31). AddDelta leaves the position
        // alone, which stays at the last MoveTo.
        mouse.AddDelta(new Vector2(1, 1));
        loop.Step(Frame);
        Assert.Equal(new Vector2(11, 31), mouse.Delta.Value);
        Assert.Equal(new Vector2(110, 130), mouse.Position.Value);
        loop.Step(Frame);
        Assert.Equal(Vector2.Zero, mouse.Delta.Value);
        Assert.Same(mouse, InputSystem.Of(loop.World).LastUsedDevice);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.125f, 0f)]
    [InlineData(0.525f, 0.5f)]
    [InlineData(1.0f, 1f)]
    public void SticksPassARadialDeadZone(float length, float expected)
    {
        // (0.6, 0.8) has length 1, so the scaled vector is exactly as long as the parameter.
        // Between the limits the length is rescaled: (0.525 - 0.125) / (0.925 - 0.125) = 0.5;
        // above 0.925 it is capped at 1.
        var v = StickMath.ApplyDeadZone(new Vector2(0.6f, 0.8f) * length, 0.125f, 0.925f);
        Assert.Equal(expected, v.Length(), 4);
        if (expected > 0) Assert.Equal(0.8f / 0.6f, v.Y / v.X, 4); // direction kept
    }

    [Fact]
    public void KeyControlNamesMatchBindingPaths()
    {
        var keyboard = new Keyboard();
        Assert.Same(keyboard[Key.Digit1], keyboard.TryGetControl("1"));
        Assert.Same(keyboard[Key.UpArrow], keyboard.TryGetControl("upArrow"));
        Assert.Same(keyboard[Key.Escape], keyboard.TryGetControl("escape"));
        // Control names are matched without regard to case, and an unknown name gives null instead
        // of throwing.
        Assert.Same(keyboard[Key.Tab], keyboard.TryGetControl("TAB"));
        Assert.Same(keyboard.ShiftKey, keyboard.TryGetControl("shift"));
        Assert.Null(keyboard.TryGetControl("nope"));
    }
}
