/*
 * Steps ColorAnimation through an engine loop and checks the colours it passes to onColorChanged,
 * then checks that a list of one colour gives a warning and no change.
 */
using CommonUtil;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class ColorAnimationTests
{
    [Fact]
    public void ColoursRunForthAndBackOneStepBetweenNeighboursInRealTime()
    {
        var loop = new EngineLoop(new EngineWorld());
        // Scaled time stands still at zero, so colours can change only if the animation runs on
        // real time.
        loop.World.Time.TimeScale = 0f;
        var animation = new GameObject("Lamp", loop.World).AddComponent<ColorAnimation>();
        animation.colors = [Color.Red, Color.Green, Color.Blue];
        animation.duration = 2f;
        var seen = new List<Color>();
        animation.onColorChanged += seen.Add;

        loop.Step(0f);
        var expected = new[]
        {
            Color.Lerp(Color.Red, Color.Green, 0.5f), Color.Lerp(Color.Green, Color.Blue, 0.5f),
            Color.Lerp(Color.Green, Color.Blue, 0.5f), Color.Lerp(Color.Red, Color.Green, 0.5f),
        };
        // Two seconds cover the two steps between three colours, one second each. Samples at 0.5,
        // 1.5, 2.5 and 3.5 s therefore fall halfway: red to green, green to blue, then the same
        // pairs on the way back.
        loop.Step(0.5f);
        foreach (var colour in expected)
        {
            AssertClose(colour, seen[^1]);
            loop.Step(1f);
        }
    }

    [Fact]
    public void FewerThanTwoColoursOnlyWarn()
    {
        using var log = new LogCapture();
        var loop = new EngineLoop(new EngineWorld());
        var animation = new GameObject("Lamp", loop.World).AddComponent<ColorAnimation>();
        animation.colors = [Color.Red];
        var changes = 0;
        animation.onColorChanged += _ => changes++;
        loop.Step(0.5f, 4);
        Assert.Equal(0, changes);
        Assert.Contains("ColorAnimation requires at least two colors to animate.", log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Compares to three decimals, which leaves room for float rounding in the summed time. Alpha
    /// is not compared.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }
}
