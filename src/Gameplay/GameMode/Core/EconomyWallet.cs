namespace GameMode.Core;

/// <summary>One player's money under a mode's settings.</summary>
public sealed class EconomyWallet
{
    private readonly EconomySettings _settings;

    public EconomyWallet(EconomySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        Money = settings.startMoney;
    }

    public int Money { get; set; }

    public void Reset() => Money = _settings.startMoney;

    /// <summary>Sets the money as given, without the cap (overtime money, say).</summary>
    public void Reset(int money) => Money = money;

    /// <summary>Adds a reward up to the cap; negative amounts are ignored.</summary>
    public void Add(int amount)
    {
        if (amount < 0) return;
        var sum = (long)Money + amount;
        Money = EconomyRules.ClampMoney((int)Math.Min(sum, int.MaxValue), _settings);
    }

    public bool CanAfford(int cost) => cost >= 0 && Money >= cost;

    public bool TrySpend(int cost)
    {
        if (!CanAfford(cost)) return false;
        Money -= cost;
        return true;
    }
}
