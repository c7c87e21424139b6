using System.Diagnostics;
using QEX.Engine.Input;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

public sealed class InstantClickLatchTests
{
    // Per frame: the device's state, then the raw events drained ("d" press, "u" release); the states reported.
    [Theory]
    [InlineData("0:du 0: 0:", "1 0 0")]         // press and release before the device read: one frame down
    [InlineData("0:d 0:u 0:", "0 1 0")]         // press after the read, both folded into the next read
    [InlineData("1:d 1: 0:u", "1 1 0")]         // an ordinary click the device saw
    [InlineData("0:d 1: 0:u 0:", "0 1 0 0")]    // pressed after the read, seen down on the next frame
    [InlineData("1:du 0:", "1 0")]              // press before the read, release after it: the device reports the release
    [InlineData("0:dudu 0: 0:", "1 0 0")]       // two taps in one frame read as one click
    public void A_click_inside_one_frame_reads_down_for_one_frame(string frames, string reported)
    {
        var latch = new InstantClickLatch();
        var states = frames.Split(' ').Select(frame =>
        {
            var (device, edges) = (frame[0] == '1', frame[2..].Select(c => c == 'd').ToList());
            return latch.Update(device, edges) ? "1" : "0";
        });
        Assert.Equal(reported, string.Join(' ', states));
    }
}

[Collection(WindowCollection.Name)]
public sealed class InstantClickWindowTests
{
    private readonly WindowFixture _window;

    public InstantClickWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void A_scripted_click_reaches_the_mouse_as_a_press_and_a_release()
    {
        if (!File.Exists("/usr/bin/xdotool")) return;
        var world = new EngineWorld("click");
        var loop = new EngineLoop(world, _window.Backend);
        loop.Step(1f / 60f);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        Xdotool("mousemove", ((int)origin.X + 200).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)origin.Y + 200).ToString(System.Globalization.CultureInfo.InvariantCulture));
        loop.Step(1f / 60f, 2);

        // xdotool sends the press and the release at once, so both land between two frames.
        Xdotool("click", "1");
        var button = InputSystem.Of(world).GetDevice<Mouse>()!.LeftButton;
        var (pressed, released) = (false, false);
        for (var frame = 0; frame < 10 && !released; frame++)
        {
            loop.Step(1f / 60f);
            pressed |= button.WasPressedThisFrame;
            released |= pressed && button.WasReleasedThisFrame;
        }
        Assert.True(pressed, "the click's press was not seen");
        Assert.True(released, "the click's release was not seen");
    }

    private static void Xdotool(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", args) { UseShellExecute = false })!;
        process.WaitForExit();
    }
}
