namespace Code.Entity;

/// <summary>A player's buy selection: item ids per category, and whether it holds a defuse kit.</summary>
public sealed class ShopSelectionData
{
    public List<string?>? nade;
    public List<string?>? primary;
    public List<string?>? secondary;
    public List<string?>? armor;

    /// <summary>Counter-terrorists only; carried passively and kept by players who survive the round.</summary>
    public bool hasDefuseKit;
}
