namespace Code.ApiEntity;

/// <summary>The outcome of opening a case.</summary>
public sealed class UnboxResultInfo
{
    public InventoryItemInfo? skinItem;
    public InventoryItemInfo? caseItem;
    public int caseCoinBalance;
    public int keyCoinBalance;
}
