namespace QEX.DevBackend;

/// <summary>A skin or an unopened case in a player's inventory.</summary>
public sealed class OwnedItem
{
    public const string SkinType = "SKIN";
    public const string CaseType = "CASE";

    public string UniqueId { get; set; } = "";
    public string ItemType { get; set; } = SkinType;
    public long ConfigId { get; set; }
    public double? WearValue { get; set; }
    public bool Tradeable { get; set; } = true;
    public DateTime AcquireTime { get; set; }

    /// <summary>Until then the item can be neither equipped nor traded (a gift or a purchase settling).</summary>
    public DateTime? LockUntil { get; set; }

    /// <summary>Until then the item cannot be traded (a freshly unboxed skin).</summary>
    public DateTime? TradeLockUntil { get; set; }

    public bool IsSkin => ItemType == SkinType;
}
