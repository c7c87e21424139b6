/*
 * Pins down how an AnimationCurve turns a time into a value: Hermite interpolation between keys,
 * wrap modes and non-finite times, key order under edits, and JSON. Expected numbers are worked
 * out by hand on curves simple enough to check. The two wrapping tests share Linear(1, 0, 3, 2),
 * whose value is time minus 1, so a result tells at which time the curve was read.
 */
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // flat tangents: 3t^2 - 2t^3
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void FlatTangentsGiveSmoothStepClampedOutside(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(time), 5);

    [Fact]
    public void HermiteUsesOutTangentOfTheEarlierKeyAndInTangentOfTheLater()
    {
        // Both tangents equal the chord's slope: the Hermite segment is the straight line.
        var straight = new AnimationCurve(new Keyframe(0, 10, 0, -1), new Keyframe(10, 0, -1, 0));
        Assert.Equal(7.5f, straight.Evaluate(2.5f), 4);

        // The tangents of 99 face away from the segment; if either were read, the result would be
        // far from 1.
        var curve = new AnimationCurve(new Keyframe(0, 0, 99, 2), new Keyframe(2, 0, -2, 99));
        // h(t) with dt = 2: m0 = 4, m1 = -4, at t = 0.5: (t^3 - 2t^2 + t) * 4 + (t^3 - t^2) * -4 = 0.5 + 0.5
        Assert.Equal(1f, curve.Evaluate(1f), 5);

        // An infinite out tangent holds the earlier value for the whole segment, so the jump to 5
        // comes exactly at the later key.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(5f, stepped.Evaluate(1f));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 3.5f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]  // 3.5 wraps to 1.5 on the 1..3 range
    [InlineData(WrapMode.PingPong, 3.5f, 1.5f)] // 0.5 past the end, read backwards at 2.5
    [InlineData(WrapMode.Loop, -0.5f, 0.5f)]  // 1.5 before the start wraps to 1.5
    [InlineData(WrapMode.PingPong, -0.5f, 1.5f)]
    public void WrapModesReadOutsideTheKeys(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(1, 0, 3, 2);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        if (mode == WrapMode.Clamp && time < 1) expected = 0;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Theory]
    [InlineData(WrapMode.Clamp, float.NaN, 0f)]
    [InlineData(WrapMode.Loop, float.NaN, 0f)]
    [InlineData(WrapMode.PingPong, float.NaN, 0f)]
    [InlineData(WrapMode.Clamp, float.PositiveInfinity, 2f)]
    [InlineData(WrapMode.Loop, float.PositiveInfinity, 0f)]     // wrapping an infinite time gives no number
    [InlineData(WrapMode.PingPong, float.NegativeInfinity, 0f)]
    public void TimeThatIsNoNumberReadsAsTheStart(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(1, 0, 3, 2);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        // 0 is the value at the first key and 2 at the last, so among these rows only the clamped
        // positive infinity reads the end.
        Assert.Equal(expected, curve.Evaluate(time));
    }

    [Fact]
    public void KeysStaySortedAndEdgeCurvesHaveFixedValues()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-10f));
        Assert.Equal(7f, AnimationCurve.Constant(0, 5, 7).Evaluate(2.5f));

        var damage = new AnimationCurve();
        // AddKey returns the index where the key lands, so both adds give 0, the second pushing
        // the first to index 1. A time already taken gives -1 and leaves the old key as it was.
        Assert.Equal(0, damage.AddKey(20f, 20f));
        Assert.Equal(0, damage.AddKey(0f, 30f));
        Assert.Equal(-1, damage.AddKey(20f, 99f));
        Assert.Equal(20f, damage[damage.Length - 1].Time); // the gun's range
        Assert.Equal(25f, damage.Evaluate(10f), 1);

        // Moving the key at 0 to time 30 puts it behind the key at 20, and its new index is
        // returned.
        Assert.Equal(1, damage.MoveKey(0, new Keyframe(30f, 10f)));
        Assert.Equal([20f, 30f], damage.Keys.Select(k => k.Time));
    }

    [Fact]
    public void CurveRoundTripsThroughJsonForContent()
    {
        var curve = new AnimationCurve(new Keyframe(0, 30, 0, -0.5f), new Keyframe(20, 20, -0.5f, 0)) { PostWrapMode = WrapMode.PingPong };
        var json = System.Text.Json.JsonSerializer.Serialize(curve);
        var back = System.Text.Json.JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(WrapMode.PingPong, back.PostWrapMode);
        // Time 27 is 7 past the last key and is read backwards at 13, so a lost wrap mode or
        // tangent would show.
        Assert.Equal(curve.Evaluate(27f), back.Evaluate(27f));
    }
}
