using Code.ApiEntity;
using Code.CommonUtil;
using Code.Replay;
using Code.WebsocketApi;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Replay;

/// <summary>
/// The lobby's way to a match's replay: asks the backend for its status (again every few seconds while it is
/// being prepared), downloads it into the cache with a ticket, keeps the cache small, then hands the file to
/// the replay scene. <see cref="State"/> is what the lobby shows.
/// </summary>
public sealed class ReplayLobbyRoad : Component
{
    public string? matchId;
    public GameModeType gameModeType = GameModeType.Match;

    /// <summary>The cache folder; "replays" under the data folder when not set.</summary>
    public string? cacheDirectory;

    /// <summary>Hidden until the backend's first answer.</summary>
    public ReplayEntryState State { get; private set; } = new(ReplayEntryMode.Hidden, "", false);

    /// <summary>Raised with every new state and once more with a download's failure text.</summary>
    public event Action<ReplayEntryState>? StateChanged;

    private string Directory => string.IsNullOrEmpty(cacheDirectory) ? Path.Combine(Application.PersistentDataPath, "replays") : cacheDirectory;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator<object?> Run()
    {
        ReplayStatusInfo? status;
        while (true)
        {
            var answered = false;
            status = null;
            ReplayApi.GetReplayStatus(matchId, s => (status, answered) = (s, true));
            yield return new WaitUntil(() => answered);
            var downloaded = ReplayLocalCache.IsDownloaded(Directory, matchId, status?.checksum);
            var compatible = ReplayVersionCompat.IsCompatible(status?.gameVersion, Application.Version);
            Show(ReplayStatusPolicy.Resolve(gameModeType, status, downloaded, compatible));
            if (!State.ShouldPoll) break;
            yield return new WaitForSecondsRealtime(ReplayStatusPolicy.PollIntervalSeconds);
        }
        if (State.Mode == ReplayEntryMode.Download)
        {
            var ok = false;
            yield return Download(result => ok = result);
            if (!ok) yield break;
        }
        else if (State.Mode != ReplayEntryMode.Watch) yield break;
        ReplayLocalCache.PruneOldestDownloads(Directory, ReplayLocalCache.MaxDownloadedReplays);
        Watch();
    }

    private IEnumerator<object?> Download(Action<bool> onDone)
    {
        var answered = false;
        ReplayTicketInfo? ticket = null;
        ReplayApi.GetReplayTicket(matchId, t => (ticket, answered) = (t, true));
        yield return new WaitUntil(() => answered);
        if (ticket == null || string.IsNullOrEmpty(ticket.ticket))
        {
            Fail("无法获取录像下载凭证");
            onDone(false);
            yield break;
        }
        var destination = ReplayLocalCache.ReplayPath(Directory, matchId);
        var download = ReplayDownload.DownloadAsync(ticket.downloadUrl, ticket.checksum, ticket.fileSize, destination);
        yield return new WaitUntil(() => download.IsCompleted);
        if (download.Result is { } error)
        {
            Fail(error);
            onDone(false);
            yield break;
        }
        ReplayLocalCache.MarkDownloaded(Directory, matchId, ticket.checksum);
        Show(new ReplayEntryState(ReplayEntryMode.Watch, "录像已下载", false));
        onDone(true);
    }

    private void Watch()
    {
        ReplaySession.PendingPath = ReplayLocalCache.ReplayPath(Directory, matchId);
        World.Scenes.LoadScene(ReplaySceneEntry.SceneName);
    }

    private void Fail(string message)
    {
        SDebug.LogError("[Replay] " + message);
        Show(new ReplayEntryState(ReplayEntryMode.Unavailable, message, false));
    }

    /// <summary>The state kept, raised, and written on the road's own text when it has one.</summary>
    private void Show(ReplayEntryState state)
    {
        State = state;
        if (GetComponent<TextRenderer>() is { } text) text.Text = state.Message;
        StateChanged?.Invoke(state);
    }
}
