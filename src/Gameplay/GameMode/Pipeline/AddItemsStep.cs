using Character;
using Code.Items;

namespace GameMode.Pipeline;

/// <summary>
/// Gives the character items of the listed items' types, each execution fresh ones with their type's full
/// rounds, so no two characters ever share a gun, its clip or its equip state.
/// </summary>
public sealed class AddItemsStep : ISpawnStep
{
    private readonly List<Item> _items;

    public AddItemsStep(List<Item> items) => _items = items ?? throw new ArgumentNullException(nameof(items));

    public AddItemsStep(params Item[] items) : this(new List<Item>(items ?? throw new ArgumentNullException(nameof(items))))
    {
    }

    public void Execute(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        foreach (var item in _items) inventory.AddItem(Fresh(item));
    }

    /// <summary>A new item of the same type as the given one.</summary>
    public static Item Fresh(Item item) => item switch
    {
        Gun gun => new Gun(gun.GunType),
        Nade nade => new Nade(nade.NadeType),
        ColdWeapon knife => new ColdWeapon(knife.ColdWeaponType),
        BombItem bomb => new BombItem(bomb.BombType),
        DefuseKitItem kit => new DefuseKitItem(kit.DefuseKitType),
        _ => throw new ArgumentException("No fresh copy of " + item.GetType().Name + ".", nameof(item)),
    };
}
