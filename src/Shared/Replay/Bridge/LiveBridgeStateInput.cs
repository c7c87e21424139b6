/*
 * Carries values from a caller to LiveBridgeStateBuilder.Build and checks nothing itself; the
 * defaults describe normal playback at speed 1 with the HUD shown.
 */
namespace Code.Replay.Bridge;

/// <summary>Everything one live "state" message needs.</summary>
public sealed class LiveBridgeStateInput
{
    public LiveBridgeRoster? Roster;
    /// <summary>
    /// May be null or uncalibrated; players then go out without map coordinates u and v.
    /// </summary>
    public ReplayBridgeMapProjection? Projection;
    public int Epoch;
    public long Seq;
    public long Tick;
    public double Time;
    public double Duration;
    public bool Playing = true;
    public float Speed = 1;
    public bool HudVisible = true;
    public bool XRay;
    public bool AimLines;
    /// <summary>
    /// Compared with each player's roster index to set isTarget; -1 matches nobody.
    /// </summary>
    public int TargetPlayerIndex = -1;
    public int RoundNumber;
    /// <summary>Rounds won by team Alpha and team Beta, whichever side each plays now.</summary>
    public int ScoreAlpha;
    public int ScoreBeta;
    public int TimerSeconds;
    public bool TimerVisible;
    public long TimerTick;
    public string? ServerMessage;
    public string? ServerHint;
    public string? ServerHintStay;
    /// <summary>
    /// Null here and in Camera is replaced by a new default object in the message.
    /// </summary>
    public ReplayBridgeBombState? Bomb;
    public ReplayBridgeCameraState? Camera;
    public List<ReplayBridgeKill>? KillFeed;
    public List<ReplayBridgeExplosion>? Explosions;
    public List<ReplayBridgeEffect>? Effects;
}
