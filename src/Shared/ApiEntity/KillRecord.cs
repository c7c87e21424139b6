/*
 * Flattens a death into ids and flags for the match result. FromDeadInfo reads them from a
 * DeadInfo and the victim's PlayerInfo, so the record holds ids instead of references to the
 * players.
 */
using Code.Entity;

namespace Code.ApiEntity;

/// <summary>One kill of a match result.</summary>
public sealed class KillRecord
{
    public long killerId;
    public long victimId;
    /// <summary>
    /// Stays 0 when nobody assisted, since the field cannot be null; flashAssistId follows the same
    /// rule.
    /// </summary>
    public long assistId;
    public long flashAssistId;
    public bool throughSmoke;
    public bool blind;
    public bool noScope;
    public string? itemTypeId;
    public bool headshot;

    /// <summary>The kill record of a death, or null when the death has no killer.</summary>
    public static KillRecord? FromDeadInfo(DeadInfo? deadInfo, PlayerInfo? victimInfo)
    {
        // Missing death data or a missing victim also gives null, so a caller must check the
        // result before adding it to a list.
        if (deadInfo?.KillerInfo == null || victimInfo == null) return null;
        return new KillRecord
        {
            killerId = deadInfo.KillerInfo.id,
            victimId = victimInfo.id,
            assistId = deadInfo.AssistInfo?.id ?? 0,
            flashAssistId = deadInfo.FlashAssistInfo?.id ?? 0,
            throughSmoke = deadInfo.KillThroughSmoke,
            blind = deadInfo.BlindKill,
            noScope = deadInfo.NoScope,
            itemTypeId = deadInfo.ItemTypeId,
            headshot = deadInfo.HitHead,
        };
    }
}
