using QEX.Engine;

namespace GameLogic;

/// <summary>One kill-feed line as a client receives it: names and side colours, the weapon and how the kill went.</summary>
public readonly record struct KillFeedLine(
    string? KillerNickname,
    Color KillerColor,
    string? KilledNickname,
    Color KilledColor,
    string? ItemTypeId,
    bool IsKiller,
    bool IsKilled,
    bool HitWeakness,
    string? FlashAssistNickname,
    Color FlashAssistColor,
    bool BlindKill,
    bool KillThroughSmoke,
    bool NoScope,
    string? AssistNickname,
    Color AssistColor);
