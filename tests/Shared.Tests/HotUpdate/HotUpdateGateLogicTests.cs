/*
 * Checks the state machine that leads from an update check through confirmation to a download, and
 * the separate rules for when to prompt. Each test drives HotUpdateGateLogic by reporting events
 * in order and reads back its state, attempt count and texts. BeginCheck must come first, and an
 * event reported in the wrong state throws. The prompt rules are static and compare version texts
 * only.
 */
using Code.HotUpdate;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

public class HotUpdateGateLogicTests
{
    [Fact]
    public void Construction_and_wrong_state_calls_fail_with_their_messages()
    {
        Assert.Equal("maxAttempts", Assert.Throws<ArgumentOutOfRangeException>(() => new HotUpdateGateLogic(0)).ParamName);
        var logic = new HotUpdateGateLogic();
        Assert.Equal((HotUpdateGateState.Idle, 0, "", ""), (logic.State, logic.Attempts, logic.Version, logic.LastError));
        // The message names the current state and the expected one, and these tests compare it
        // word for word.
        Assert.Equal("当前状态 Idle，期望 Checking", Assert.Throws<InvalidOperationException>(() => logic.CheckFailed("x")).Message);
        logic.BeginCheck();
        Assert.Equal("热更闸门已开始（Checking），不能重复检查", Assert.Throws<InvalidOperationException>(logic.BeginCheck).Message);
        Assert.Equal("当前状态 Checking，期望 Downloading", Assert.Throws<InvalidOperationException>(logic.DownloadSucceeded).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_failures_retry_and_the_third_gives_up_in_either_phase(bool downloading)
    {
        var logic = new HotUpdateGateLogic();
        logic.BeginCheck();
        var retry = HotUpdateGateFailureAction.RetryCheck;
        // The delegate is bound to this instance, so the assertions at the end serve both phases
        // unchanged.
        Func<string?, HotUpdateGateFailureAction> fail = logic.CheckFailed;
        if (downloading)
        {
            // One failed check before the success leaves a count to clear. It must be 0 once the
            // download starts, or that phase would have fewer than three tries.
            Assert.Equal(HotUpdateGateFailureAction.RetryCheck, logic.CheckFailed("network"));
            // A negative count is held at 0 and a null version becomes an empty text.
            logic.CheckSucceeded(true, -4, null);
            Assert.Equal((HotUpdateGateState.AwaitingConfirmation, 0, ""), (logic.State, logic.DownloadCount, logic.Version));
            logic.AcceptUpdate();
            Assert.Equal(0, logic.Attempts);
            (retry, fail) = (HotUpdateGateFailureAction.RetryDownload, logic.DownloadFailed);
        }

        Assert.Equal(retry, fail("a"));
        // A null error is stored as an empty text and replaces the earlier "a", but still counts
        // as an attempt.
        Assert.Equal(retry, fail(null));
        Assert.Equal((2, ""), (logic.Attempts, logic.LastError));
        Assert.Equal(HotUpdateGateFailureAction.GiveUp, fail("c"));
        Assert.Equal((HotUpdateGateState.Failed, 3, "c"), (logic.State, logic.Attempts, logic.LastError));
    }

    [Fact]
    public void A_check_without_update_is_ready_and_a_declined_update_is_cancelled()
    {
        var ready = new HotUpdateGateLogic(1);
        ready.BeginCheck();
        // Without an update the gate is ready at once and the count of 9 is ignored, yet the
        // version is kept.
        ready.CheckSucceeded(false, 9, "v");
        Assert.Equal((true, 0, "v"), (ready.IsReady, ready.DownloadCount, ready.Version));

        var declined = new HotUpdateGateLogic();
        declined.BeginCheck();
        declined.CheckSucceeded(true, 5, "c/s");
        Assert.Equal(5, declined.DownloadCount);
        declined.DeclineUpdate();
        Assert.Equal(HotUpdateGateState.Cancelled, declined.State);
    }

    /// <summary>
    /// The first text is compared with the third and the second with the fourth. One difference is
    /// enough, and empty applied texts count as different.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a", "b", false)]
    [InlineData("a2", "b", "a", "b", true)]
    [InlineData("a", "b2", "a", "b", true)]
    [InlineData("a", "b", "", "", true)]
    public void The_gate_asks_when_either_package_differs_from_the_applied_one(string rc, string rs, string ac, string @as, bool prompt) =>
        Assert.Equal(prompt, HotUpdateGateLogic.ShouldPromptUpdate(rc, rs, ac, @as));

    /// <summary>
    /// The prompt needs a remote text that differs from both others.
    /// </summary>
    [Theory]
    [InlineData("r", "r", "x", false)]
    [InlineData("r", "b", "r", false)]
    [InlineData("r", "b", "x", true)]
    public void The_three_text_prompt_rule(string remote, string builtin, string applied, bool prompt)
    {
        Assert.Equal(prompt, HotUpdateGateLogic.ShouldPromptUpdate(remote, builtin, applied));
        // NeedsHost ignores the applied text: in the row r, b, r it is true although there is no
        // prompt.
        Assert.Equal(remote != builtin, HotUpdateGateLogic.NeedsHost(remote, builtin));
    }
}
