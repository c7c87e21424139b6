/*
 * Feeds simulated gyroscope and touch devices through the input system and checks what two input
 * components report. A reading or touch is set on the device, one loop step lets the component see
 * it, and its callback collects the values in a list. The gyro cases compare the whole sequence,
 * so a missing or extra report fails.
 */
using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class InputHelperTests
{
    public static TheoryData<float, float[], float[]> GyroCases => new()
    {
        // Rest from the start sends nothing; a turn is sent every frame; coming to rest sends one zero.
        { 10f, [0, 0, 1, 1, 0, 0], [10, 10, 0] },
        // A steady turn at sensitivity 1 equals the last value sent and must still be sent.
        { 1f, [1, 1, 1, 0, 0], [1, 1, 1, 0] },
        { 2f, [0.5f, -0.5f, 0], [1, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(GyroCases))]
    public void GyroSendsEveryTurningReadingScaledAndOneZeroOnComingToRest(float sensitivity, float[] readings, float[] sent)
    {
        var loop = new EngineLoop(new EngineWorld());
        var gyroscope = InputSystem.Of(loop.World).AddDevice(new Gyroscope());
        var input = new GameObject("Gyro", loop.World).AddComponent<GyroRotationInput>();
        input.sensitivity = sensitivity;
        var received = new List<Vector3>();
        input.onRotationChange += received.Add;
        // Lets the component start before any reading is set; by then it has switched the
        // gyroscope on and given it the target frame rate as its sampling rate.
        loop.Step(1f / 60f);
        Assert.True(gyroscope.Enabled);
        Assert.Equal(Application.TargetFrameRate, gyroscope.SamplingFrequency);

        foreach (var z in readings)
        {
            gyroscope.SetAngularVelocity(new Vector3(0f, 0f, z));
            loop.Step(1f / 60f);
        }

        Assert.Equal(sent.Select(z => new Vector3(0f, 0f, z)), received);
    }

    [Fact]
    public void WithoutAGyroscopeItWarnsOnceAndStaysSilent()
    {
        using var log = new LogCapture();
        var loop = new EngineLoop(new EngineWorld());
        var input = new GameObject("Gyro", loop.World).AddComponent<GyroRotationInput>();
        var sent = 0;
        input.onRotationChange += _ => sent++;
        // Three frames pass but one warning is expected, so the missing device isn't reported
        // again each frame.
        loop.Step(1f / 60f, 3);
        Assert.Equal(0, sent);
        Assert.Single(log.At(LogLevel.Warning), l => l.EndsWith(": Gyroscope not found", StringComparison.Ordinal));
    }

    [Fact]
    public void ASlideAreaCapturesATouchThatBeginsInsideAndReportsItUntilItLeaves()
    {
        var loop = new EngineLoop(new EngineWorld());
        var touch = InputSystem.Of(loop.World).AddDevice(new Touchscreen());
        var area = new GameObject("Slide", loop.World).AddComponent<MaskedScreenSlideInput>();
        // The corners are fractions of the screen, so this is its right half.
        area.unmaskedAreaStartPoint = new Vector2(0.5f, 0f);
        area.unmaskedAreaEndPoint = new Vector2(1f, 1f);
        area.reverseY = true;
        var reported = new List<Vector2>();
        area.onVectorChange += reported.Add;
        float w = Screen.Width, y = Screen.Height * 0.5f;

        // Touch 1 begins left of the area and touch 2 inside it. Beginning a touch reports nothing
        // by itself.
        touch.BeginTouch(1, new Vector2(0.4f * w, y));
        touch.BeginTouch(2, new Vector2(0.6f * w, y));
        loop.Step(1f / 60f);
        Assert.Empty(reported);
        // Points on the border count as inside, here the left edge and the far corner.
        Assert.True(area.IsPositionInMask(new Vector2(0.5f * w, 0f)) && area.IsPositionInMask(new Vector2(w, Screen.Height)));

        touch.MoveTouch(1, new Vector2(0.8f * w, y));
        // Touch 1 is now inside too, but it began outside and stays ignored. Touch 2 moved by (20,
        // 10) and is reported as (2, -1), a tenth of the distance with y turned round by reverseY.
        touch.MoveTouch(2, new Vector2(0.6f * w + 20f, y + 10f));
        loop.Step(1f / 60f);
        Assert.Equal([new Vector2(2f, -1f)], reported);

        // Crossing the left edge ends the capture without a report. Touch 1 then moves within the
        // area and still isn't taken up, so the count stays at one.
        touch.MoveTouch(2, new Vector2(0.45f * w, y));
        loop.Step(1f / 60f);
        touch.MoveTouch(1, new Vector2(0.9f * w, y));
        loop.Step(1f / 60f);
        Assert.Single(reported);
    }
}
