using QEX.Engine;

namespace CommonUtil;

/// <summary>A world's budgets of simultaneous sound plays, by group key.</summary>
public sealed class SoundPlayBudgets
{
    private readonly Dictionary<object, ConcurrentPlayBudget<RandomPlayAudio>> _budgets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The budgets of a world, added to it on first use.</summary>
    public static SoundPlayBudgets Of(EngineWorld world) => world.GetOrAddService(_ => new SoundPlayBudgets());

    public int Count => _budgets.Count;

    public ConcurrentPlayBudget<RandomPlayAudio> For(object group)
    {
        if (!_budgets.TryGetValue(group, out var budget))
        {
            budget = new ConcurrentPlayBudget<RandomPlayAudio>();
            _budgets[group] = budget;
        }
        return budget;
    }
}
