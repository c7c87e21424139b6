/*
 * Decides how a match's replay entry appears in the lobby. Resolve tests the game mode first, then
 * the backend status, then compatibility and the local cache, and uses ReasonText for the wording
 * of an unavailable replay. It holds no state, so it can be called again with each new status.
 */
using Code.ApiEntity;

namespace Code.Replay;

/// <summary>The backend's replay status, and what the client has cached, turned into what the lobby shows.</summary>
public static class ReplayStatusPolicy
{
    public const float PollIntervalSeconds = 5f;

    /// <summary>Status and reason compare trimmed and upper-cased; unknown values give the generic texts.</summary>
    public static ReplayEntryState Resolve(GameModeType gameModeType, ReplayStatusInfo? status, bool downloaded, bool compatible)
    {
        // Tested before the status, so a direct-join match stays hidden even when status is null.
        if (gameModeType == GameModeType.DirectJoin) return Hidden;
        if (status == null) return new ReplayEntryState(ReplayEntryMode.Unavailable, "对局不存在或无权查看", false);
        switch (Normalise(status.status))
        {
            case "READY":
                // Compatibility comes before the cache check, so a downloaded but incompatible
                // replay is not offered for watching.
                if (!compatible) return new ReplayEntryState(ReplayEntryMode.Unavailable, "录像与当前版本不兼容，无法观看", false);
                return downloaded
                    ? new ReplayEntryState(ReplayEntryMode.Watch, "录像已下载", false)
                    : new ReplayEntryState(ReplayEntryMode.Download, "录像已就绪", false);
            case "PREPARING":
                // Of the states built here, only this one passes true as the last argument.
                return new ReplayEntryState(ReplayEntryMode.Preparing, "录像准备中", true);
            case "UNAVAILABLE":
                // ReasonText matches exact upper-case strings, so the reason is normalised first;
                // a raw "expired" would get the generic text.
                var reason = Normalise(status.reason);
                return reason == "DIRECT_JOIN" ? Hidden : new ReplayEntryState(ReplayEntryMode.Unavailable, ReasonText(reason), false);
            default:
                return new ReplayEntryState(ReplayEntryMode.Unavailable, "录像不可用", false);
        }
    }

    public static string ReasonText(string? reason) => reason switch
    {
        "DIRECT_JOIN" => "直接加入为整局录像，客户端不可查看",
        "TIMEOUT" => "录像生成超时，无法查看",
        "EXPIRED" => "录像已过期",
        "NOT_RECORDED" => "本局没有录像",
        "FAILED" => "录像不可用",
        "NOT_FOUND" => "对局不存在或无权查看",
        _ => "无法查看录像",
    };

    private static ReplayEntryState Hidden => new(ReplayEntryMode.Hidden, "", false);

    /// <summary>
    /// Null becomes an empty string and so reaches the default texts. The invariant culture keeps
    /// the comparison independent of the user's language.
    /// </summary>
    private static string Normalise(string? text) => (text ?? "").Trim().ToUpperInvariant();
}
