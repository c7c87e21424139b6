/*
 * Carries one announcement to the viewer. ReplayBridgeIndex builds the instances once, keeps them
 * sorted by tick and hands out the same objects on repeated collection, so a consumer that changes
 * one also changes what later collections return.
 */
namespace Code.Replay.Bridge;

/// <summary>Message "event": one moment worth announcing; only the keys of its kind are set.</summary>
public class ReplayBridgeEventMessage
{
    public string type = "event";
    /// <summary>"kill", "utilityExplode", "roundStart", "roundEnd", "serverMessage" or "serverHint".</summary>
    public string? @event;
    public long tick;
    public int? epoch;
    public int? killerIndex;
    public int? victimIndex;
    public int? assistIndex;
    public int? flashAssistIndex;
    public string? killer;
    public string? victim;
    public string? assist;
    public string? flashAssist;
    public string? weapon;
    public bool? headshot;
    public bool? throughSmoke;
    public bool? blind;
    public bool? noscope;
    public bool? teamsValid;
    public int? killerTeam;
    public int? victimTeam;
    public string? utility;
    public string? itemTypeId;
    public int? playerIndex;
    public float? x;
    public float? y;
    /// <summary>
    /// Null without a calibrated projection, while x and y are still set for an explosion.
    /// </summary>
    public float? u;
    public float? v;
    public bool? inferred;
    public int? round;
    public int? winner;
    public int? scoreCt;
    public int? scoreT;
    public string? text;
}
