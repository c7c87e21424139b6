namespace Code.Replay.Bridge;

/// <summary>Message "state": the whole picture at one tick.</summary>
public class ReplayBridgeState
{
    public string type = "state";
    public int epoch;
    public long seq;
    public long tick;
    public double time;
    public double duration;
    public bool playing;
    public float speed;
    public bool hudVisible = true;
    public bool xray;
    public bool aimLines;
    public ReplayBridgeRound? round = new();
    public ReplayBridgeCameraState? camera = new();
    public ReplayBridgeHudState? hud = new();
    public ReplayBridgeBombState? bomb = new();
    /// <summary>One entry per roster player, in index order.</summary>
    public List<ReplayBridgePlayerState>? players = [];
    /// <summary>Kills of the current round, oldest first.</summary>
    public List<ReplayBridgeKill>? killFeed = [];
    public List<ReplayBridgeExplosion>? explosions = [];
    /// <summary>Smoke clouds and fires present.</summary>
    public List<ReplayBridgeEffect>? effects = [];
}
