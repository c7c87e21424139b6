namespace Code.Entity;

/// <summary>What a player owns, used by the buy menu to grey out buttons.</summary>
public sealed class ShopOwnedData
{
    public List<int>? nade;
    public List<int>? primary;
    public List<int>? secondary;
    public string? armor;

    /// <summary>The current armour: kevlar refills it, a helmet upgrade needs it full.</summary>
    public int armorValue;

    public bool hasDefuseKit;
}
