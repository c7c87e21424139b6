/*
 * Checks the timing, callbacks and lifetime of tweens and sequences by stepping an EngineLoop by
 * chosen amounts. Tweens made through the static Tweens class go to the current world, so tests
 * create them inside a MakeCurrent scope, while one test asks for the world's TweenRunner
 * directly. Later steps need no current world, because the loop drives its own runner. Captured
 * local variables stand for the animated values, and string logs record the order of callbacks.
 * ActiveCount shows whether finished tweens have left the runner.
 */
using QEX.Engine.Tweening;
using QEX.TestSupport;
using Xunit;

namespace QEX.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>These tests take frames of several seconds on purpose, past the stall cap of a running game.</summary>
    private static EngineLoop NewLoop()
    {
        var loop = new EngineLoop(new EngineWorld());
        // A frame longer than MaximumDeltaTime would be shortened, and the expected values would
        // no longer match. The longest step taken here is 10 seconds.
        loop.World.Time.MaximumDeltaTime = 10f;
        return loop;
    }

    [Fact]
    public void DelayedCallsRunOnTheirClockOnTheFrameTheDelayIsReached()
    {
        var loop = NewLoop();
        loop.Step(Frame);
        var realFrame = -1;
        var scaledRan = false;
        using (loop.World.MakeCurrent())
        {
            Tweens.DelayedCall(0.3f, () => realFrame = loop.World.Time.FrameCount);
            // The call above leaves ignoreTimeScale at its default and runs while the time scale
            // is 0. This one counts scaled time, so it has to wait.
            Tweens.DelayedCall(0.3f, () => scaledRan = true, ignoreTimeScale: false);
        }
        loop.World.Time.TimeScale = 0f;

        loop.Step(Frame, 17);
        Assert.Equal(-1, realFrame);
        loop.Step(Frame);
        Assert.Equal(19, realFrame); // created on frame 1, 18 frames of 1/60 s later
        // One more second passes at time scale 0. The scaled call makes no progress but stays
        // registered, which is why one tween is still active.
        loop.Step(Frame, 60);
        Assert.False(scaledRan);
        Assert.Equal(1, TweenRunner.Of(loop.World).ActiveCount);

        loop.World.Time.TimeScale = 1f;
        loop.Step(0.3f);
        Assert.True(scaledRan);
        Assert.Equal(0, TweenRunner.Of(loop.World).ActiveCount);
    }

    [Fact]
    public void TweenMadeDuringAFrameStartsOnTheNext()
    {
        var loop = NewLoop();
        var value = 0f;
        loop.FrameStarting += _ =>
        {
            // FrameStarting is raised on each step, and this check limits it to creating a single
            // tween.
            if (loop.World.Time.FrameCount != 1) return;
            using (loop.World.MakeCurrent()) Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        };
        loop.Step(0.25f);
        Assert.Equal(0f, value);
        loop.Step(0.25f);
        // The second step is the first that counts: 0.25 of 0.5 seconds gives 0.5. Had the
        // creating frame counted too, the value would already be 1.
        Assert.Equal(0.5f, value, 5);
    }

    [Theory]
    [InlineData(false, new[] { "kill" })]
    [InlineData(true, new[] { "callback", "complete", "kill" })]
    public void KillingASequenceWithOrWithoutCompletion(bool complete, string[] expected)
    {
        var loop = NewLoop();
        var log = new List<string>();
        Sequence sequence;
        using (loop.World.MakeCurrent())
            sequence = Tweens.Sequence().AppendInterval(3f).AppendCallback(() => log.Add("callback"))
                .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // One second is short of the interval's three, so the callback is still pending when the
        // kill comes. Completing runs it first, and a plain kill skips it.
        loop.Step(1f);

        sequence.Kill(complete);
        // The second kill and the step past the sequence's end must add nothing to the log.
        sequence.Kill(complete);
        loop.Step(5f);

        Assert.Equal(expected, log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void SequenceThatCompletesRaisesCompleteThenKillAndLeavesTheRunner()
    {
        var loop = NewLoop();
        var log = new List<string>();
        var active = new List<Sequence>();
        using (loop.World.MakeCurrent())
        {
            for (var i = 0; i < 3; i++)
            {
                // The loop variable is shared by the lambdas of all three passes, so each pass
                // needs its own copy for its log entries.
                var n = i;
                // The OnKill lambda refers to s before the chain has returned it, so s needs a
                // value first. The lambda reads it when the kill happens, and by then it holds the
                // sequence.
                Sequence s = null!;
                s = Tweens.Sequence().AppendInterval(1f + n).AppendCallback(() => log.Add("cb" + n))
                    .OnComplete(() => log.Add("complete" + n)).OnKill(() => { log.Add("kill" + n); active.Remove(s); });
                active.Add(s);
            }
        }
        // The sequences last 1, 2 and 3 seconds, so just the first one finishes within 1.5.
        loop.Step(1.5f);
        Assert.Equal(["cb0", "complete0", "kill0"], log);

        foreach (var s in active.ToArray()) s.Kill(); // killing removes from the list being walked: walk a copy
        Assert.Empty(active);
        Assert.Equal(["cb0", "complete0", "kill0", "kill1", "kill2"], log);
        Assert.Equal(0, TweenRunner.Of(loop.World).ActiveCount);
    }

    [Fact]
    public void ValueTweenEasesFromTheValueItFindsAfterItsDelay()
    {
        var loop = NewLoop();
        var alpha = 5f;
        using (loop.World.MakeCurrent()) Tweens.To(() => alpha, v => alpha = v, 1f, 1f).SetEase(Ease.OutCubic).SetDelay(0.5f);
        loop.Step(0.25f);
        alpha = 0f; // changed during the delay: the tween starts from here
        loop.Step(0.25f);
        Assert.Equal(0f, alpha);
        loop.Step(0.5f);
        // Halfway from 0 to 1 with this ease. A start value read at creation would have been 5 and
        // given 5 - 4 * 0.875 = 1.5.
        Assert.Equal(0.875f, alpha, 5); // 1 - (1 - 0.5)^3
        loop.Step(5f);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void YoyoBounceGoesThereAndBackAndStopsWhereItIsWhenKilled()
    {
        var loop = NewLoop();
        var scale = 1f;
        Tweener<float> bounce;
        using (loop.World.MakeCurrent()) bounce = Tweens.To(() => scale, v => scale = v, 0.9f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        loop.Step(0.1f);
        Assert.Equal(0.9f, scale, 5);
        // 0.15 seconds in total is half of the way back from 0.9 to 1.
        loop.Step(0.05f);
        Assert.Equal(0.95f, scale, 5);
        bounce.Kill();
        loop.Step(0.1f);
        Assert.Equal(0.95f, scale, 5);

        using (loop.World.MakeCurrent()) Tweens.To(() => scale, v => scale = v, 0.9f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // One step covers both 0.1 second passes and more. The bounce reads 0.95 as its start,
        // goes to 0.9 and has to end on 0.95 again.
        loop.Step(1f);
        Assert.Equal(0.95f, scale, 5); // back to where this bounce started
    }

    [Fact]
    public void SequenceChainsTweensRunsJoinedOnesTogetherAndCallbacksInTimeOrder()
    {
        var loop = NewLoop();
        var x = 0f;
        var alpha = 0f;
        var log = new List<string>();
        using (loop.World.MakeCurrent())
        {
            Tweens.Sequence()
                .Append(Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
                .Join(Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetEase(Ease.Linear))
                .AppendCallback(() => log.Add($"x={x} alpha={alpha}"))
                .Append(Tweens.To(() => x, v => x = v, 20f, 1f).SetEase(Ease.Linear))
                .InsertCallback(0.25f, () => log.Add("quarter"));
        }
        // The nested tweens are driven by their sequence and do not count as separate entries.
        Assert.Equal(1, TweenRunner.Of(loop.World).ActiveCount);

        loop.Step(0.5f);
        Assert.Equal(5f, x, 4);
        Assert.Equal(1f, alpha, 4);
        loop.Step(1f); // jumps over the end of the first tween and into the second
        Assert.Equal(15f, x, 4);
        // The step went from 0.5 to 1.5 seconds, yet the callback at 1 second saw x = 10. The
        // first tween is brought to its end before the callback runs, and the second moves x after
        // it.
        Assert.Equal(["quarter", "x=10 alpha=1"], log);
        loop.Step(1f);
        Assert.Equal(20f, x);
    }

    [Fact]
    public void EndlessYoyoSequenceKeepsPlayingInRealTimeUntilKilled()
    {
        var loop = NewLoop();
        var colour = 0f;
        var steps = 0;
        Sequence colours;
        using (loop.World.MakeCurrent())
        {
            colours = Tweens.Sequence()
                .Append(Tweens.To(() => colour, v => colour = v, 1f, 0.5f).SetEase(Ease.Linear))
                .Append(Tweens.To(() => colour, v => colour = v, 2f, 0.5f).SetEase(Ease.Linear))
                .AppendCallback(() => steps++)
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        loop.World.Time.TimeScale = 0f;
        loop.Step(1.25f); // forward to 2, then back a quarter
        Assert.Equal(1.5f, colour, 4);
        // The sequence has run 1.75 seconds, so the backward pass is a quarter second from the
        // start, where the first tween gives 0.5.
        loop.Step(0.5f);
        Assert.Equal(0.5f, colour, 4);
        // The total is now 11.75 seconds of one second passes. Forward ones end at 1, 3, 5, 7, 9
        // and 11 seconds.
        loop.Step(10f);
        Assert.True(colours.IsActive);
        Assert.Equal(6, steps); // reached at the end of each of the 6 forward passes; a turn does not pass it again

        // KillAll takes no world, so the scope decides which world's tweens it ends.
        using (loop.World.MakeCurrent()) Tweens.KillAll();
        Assert.False(colours.IsActive);
    }

    [Fact]
    public void DelayedFadeOfAVolume()
    {
        var loop = NewLoop();
        var volume = 1f;
        using (loop.World.MakeCurrent()) Tweens.Fade(() => volume, v => volume = v, 0f, 0.15f).SetDelay(0.35f);
        loop.Step(0.35f);
        Assert.Equal(1f, volume);
        loop.Step(0.075f);
        // No ease is set here. Half of the 0.15 second fade gives exactly half the volume, so the
        // default has to pass through the midpoint.
        Assert.Equal(0.5f, volume, 4);
        loop.Step(0.075f);
        Assert.Equal(0f, volume);
    }

    [Fact]
    public void StartedOrNestedTweensRefuseChanges()
    {
        var loop = NewLoop();
        var v = 0f;
        using var _ = loop.World.MakeCurrent();
        var inner = Tweens.To(() => v, x => v = x, 1f, 1f);
        var sequence = Tweens.Sequence().Append(inner);
        // The tween already belongs to the first sequence and cannot have two parents. The next
        // line fails for another reason: an endless tween would leave its parent without an end.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1)));
        // The first step starts the sequence, and from then on its contents are fixed.
        loop.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        // A nested tween is controlled by its sequence, so killing it directly has no effect.
        inner.Kill();
        Assert.True(inner.IsActive);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => v, x => v = x, 1f, -1f));
    }

    [Fact]
    public void ThrowingSetterDropsOnlyThatTweenAndSelfKillInCallbackIsSafe()
    {
        var loop = NewLoop();
        var good = 0f;
        var log = new List<string>();
        var runner = TweenRunner.Of(loop.World);
        runner.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        runner.To(() => good, v => good = v, 1f, 1f).SetEase(Ease.Linear);
        Sequence self = null!;
        // The callback needs the sequence it belongs to, so self is declared beforehand and read
        // when the step runs. No time precedes this callback, so it fires in the first step.
        self = runner.Sequence().AppendCallback(() => { log.Add("first"); self.Kill(complete: true); })
            .AppendInterval(1f).AppendCallback(() => log.Add("second"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));

        using (var capture = new LogCapture())
        {
            loop.Step(0.5f);
            loop.Step(0.5f);
            // Two steps ran but the error was logged once, so the tween was dropped after its
            // first failure.
            Assert.Equal(1, capture.Errors.Count(e => e.Contains("broken setter")));
        }

        Assert.Equal(1f, good);
        // "second" is missing although the kill asks for completion: when the kill comes from the
        // sequence's own callback, the later callback is not run, but complete and kill still are.
        Assert.Equal(["first", "complete", "kill"], log);
        Assert.Equal(0, runner.ActiveCount);
    }
}
