using System.Numerics;

namespace Code.Entity;

/// <summary>One death, built by the victim's health on the server.</summary>
public sealed class DeadInfo
{
    public PlayerInfo? KillerInfo;
    public string? ItemTypeId;
    public Vector2 HurtDirection;
    public bool HitHead;
    public PlayerInfo? FlashAssistInfo;
    public bool BlindKill;
    public bool KillThroughSmoke;
    public PlayerInfo? AssistInfo;
    public bool NoScope;

    /// <summary>A death always names an item type; one without is a suicide.</summary>
    public void EnsureItemTypeId()
    {
        if (string.IsNullOrEmpty(ItemTypeId)) ItemTypeId = "suicide";
    }
}
