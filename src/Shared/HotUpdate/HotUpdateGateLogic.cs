/*
 * Tracks one run of the update gate and does no I/O of its own: the caller performs the check and
 * the download and reports each result here. BeginCheck leads to CheckSucceeded or CheckFailed; an
 * available update then waits for AcceptUpdate or DeclineUpdate, and an accepted one ends through
 * DownloadSucceeded or DownloadFailed. These steps demand the state before them, so a call out of
 * order throws. No method returns to Idle, so a new run needs a new instance.
 */
using System.Globalization;

namespace Code.HotUpdate;

/// <summary>
/// The client's update gate as a plain state machine: check, confirm, download, with failures counted per
/// phase; the routine that drives it lives with the client.
/// </summary>
public sealed class HotUpdateGateLogic
{
    public const int DefaultMaxAttempts = 3;

    public HotUpdateGateLogic(int maxAttempts = DefaultMaxAttempts)
    {
        if (maxAttempts <= 0) throw new ArgumentOutOfRangeException(nameof(maxAttempts), maxAttempts, "must be above 0");
        MaxAttempts = maxAttempts;
    }

    public HotUpdateGateState State { get; private set; } = HotUpdateGateState.Idle;

    /// <summary>Failures counted in the current phase (the check, then the download).</summary>
    public int Attempts { get; private set; }

    public int MaxAttempts { get; }
    public int DownloadCount { get; private set; }
    public string Version { get; private set; } = "";
    /// <summary>
    /// Only BeginCheck clears this, so the text of a retried failure can remain once the gate is
    /// Ready.
    /// </summary>
    public string LastError { get; private set; } = "";
    public bool IsReady => State == HotUpdateGateState.Ready;

    public void BeginCheck()
    {
        if (State != HotUpdateGateState.Idle)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "热更闸门已开始（{0}），不能重复检查", State));
        State = HotUpdateGateState.Checking;
        Attempts = 0;
        LastError = "";
    }

    public void CheckSucceeded(bool updateAvailable, int downloadCount, string? version)
    {
        RequireState(HotUpdateGateState.Checking);
        Version = version ?? "";
        if (updateAvailable)
        {
            // A negative count becomes 0, and confirmation is still asked for with a count of 0.
            DownloadCount = Math.Max(0, downloadCount);
            State = HotUpdateGateState.AwaitingConfirmation;
        }
        else
        {
            DownloadCount = 0;
            State = HotUpdateGateState.Ready;
        }
    }

    /// <summary>
    /// A returned RetryCheck leaves the state at Checking, so the caller repeats the check without
    /// calling BeginCheck, which would throw.
    /// </summary>
    public HotUpdateGateFailureAction CheckFailed(string? error)
    {
        RequireState(HotUpdateGateState.Checking);
        LastError = error ?? "";
        return FailOrRetry(HotUpdateGateFailureAction.RetryCheck);
    }

    public void AcceptUpdate()
    {
        RequireState(HotUpdateGateState.AwaitingConfirmation);
        State = HotUpdateGateState.Downloading;
        // The download gets its own full allowance; failed checks do not use it up.
        Attempts = 0;
    }

    public void DeclineUpdate()
    {
        RequireState(HotUpdateGateState.AwaitingConfirmation);
        State = HotUpdateGateState.Cancelled;
    }

    public void DownloadSucceeded()
    {
        RequireState(HotUpdateGateState.Downloading);
        State = HotUpdateGateState.Ready;
    }

    public HotUpdateGateFailureAction DownloadFailed(string? error)
    {
        RequireState(HotUpdateGateState.Downloading);
        LastError = error ?? "";
        return FailOrRetry(HotUpdateGateFailureAction.RetryDownload);
    }

    /// <summary>Counts a failure: the retry while attempts remain, else the gate fails for good.</summary>
    public HotUpdateGateFailureAction FailOrRetry(HotUpdateGateFailureAction retryAction)
    {
        Attempts++;
        // With MaxAttempts 3, failures one and two return the retry action; the third sets Failed
        // and returns GiveUp.
        if (Attempts < MaxAttempts) return retryAction;
        State = HotUpdateGateState.Failed;
        return HotUpdateGateFailureAction.GiveUp;
    }

    public void RequireState(HotUpdateGateState expected)
    {
        if (State != expected)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "当前状态 {0}，期望 {1}", State, expected));
    }

    /// <summary>
    /// The comparison is ordinal and accepts null: two nulls are equal and need no host.
    /// </summary>
    public static bool NeedsHost(string? remoteVersion, string? builtinVersion) => !string.Equals(remoteVersion, builtinVersion, StringComparison.Ordinal);

    /// <summary>
    /// Prompts only when the remote version is neither the built-in nor the applied one.
    /// </summary>
    public static bool ShouldPromptUpdate(string? remoteVersion, string? builtinVersion, string? appliedVersion) =>
        !string.Equals(remoteVersion, builtinVersion, StringComparison.Ordinal) && !string.Equals(remoteVersion, appliedVersion, StringComparison.Ordinal);

    /// <summary>
    /// One differing package is enough to prompt; built-in versions play no part.
    /// </summary>
    public static bool ShouldPromptUpdate(string? remoteClient, string? remoteServer, string? appliedClient, string? appliedServer) =>
        !string.Equals(remoteClient, appliedClient, StringComparison.Ordinal) || !string.Equals(remoteServer, appliedServer, StringComparison.Ordinal);
}
