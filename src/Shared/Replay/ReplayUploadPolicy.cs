using System.Globalization;

namespace Code.Replay;

/// <summary>How the backend's answer to a replay upload is taken: done, skipped as a repeat, retried or given up.</summary>
public static class ReplayUploadPolicy
{
    public const int MaxRetries = 3;

    /// <summary>Seconds before the next attempt, by the number of retries already done.</summary>
    public static readonly IReadOnlyList<float> RetryDelaysSeconds = [2f, 5f, 10f];

    /// <summary>Status 0 or below means no response arrived (a time-out or a failed connection).</summary>
    public static ReplayUploadDecision Decide(long httpStatus, string? responseBody, int retriesDone)
    {
        var body = (responseBody ?? "").Trim();
        if (httpStatus == 403) return Terminal(ReplayUploadDecisionKind.Abort, "forbidden by ip allowlist");
        if (httpStatus == 200)
        {
            return body switch
            {
                "ok" => Terminal(ReplayUploadDecisionKind.Success, "ok"),
                "skipped" => Terminal(ReplayUploadDecisionKind.Skipped, "skipped"),
                _ => Terminal(ReplayUploadDecisionKind.Abort, "unexpected 200 body: " + body),
            };
        }
        var status = httpStatus.ToString(CultureInfo.InvariantCulture);
        // The replay service counts a bad request among the answers worth another attempt, like a server error.
        if (httpStatus is > 0 and < 500 and not 400) return Terminal(ReplayUploadDecisionKind.Abort, "unexpected http " + status);
        if (retriesDone < MaxRetries)
            return new ReplayUploadDecision(ReplayUploadDecisionKind.Retry, RetryDelaysSeconds[Math.Max(0, retriesDone)], "retryable http " + status);
        return Terminal(ReplayUploadDecisionKind.Abort, "retry exhausted (http " + status + ")");
    }

    private static ReplayUploadDecision Terminal(ReplayUploadDecisionKind kind, string reason) => new(kind, 0f, reason);
}
