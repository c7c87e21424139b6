using Character;
using Code.ItemTypes;
using GameLogic;

namespace GameMode.Pipeline;

/// <summary>Most grenades of each kind a character may carry: two flashbangs, one of each other kind.</summary>
public sealed class NadeLimitStep : ISpawnStep
{
    public static readonly IReadOnlyList<(string TypeId, int Count)> Limits =
    [
        ("flashbang", 2),
        ("smoke_grenade", 1),
        ("hegrenade", 1),
        ("incgrenade", 1),
    ];

    public void Execute(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        foreach (var (typeId, count) in Limits)
            if (ItemTypeManager.GetItemType(typeId) is NadeType type) inventory.UpdateNadeTypeCountLimit(type, count);
    }
}
