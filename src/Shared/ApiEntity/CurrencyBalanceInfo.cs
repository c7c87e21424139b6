namespace Code.ApiEntity;

/// <summary>The player's two currencies and the daily key-ad allowance.</summary>
public sealed class CurrencyBalanceInfo
{
    public int caseCoin;
    public int keyCoin;
    public int? todayKeyAdCount;
    public int? maxKeyAdPerDay;

    public bool CanAffordCase(int price) => caseCoin >= price;

    public bool CanAffordUnbox(int openPrice) => keyCoin >= openPrice;
}
