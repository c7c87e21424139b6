using Code.ItemTypes;

namespace Code.Items;

/// <summary>A grenade in an inventory (not the grenade in flight).</summary>
public sealed class Nade(NadeType nadeType) : Item(nadeType)
{
    public NadeType NadeType { get; } = nadeType;

    /// <summary>The thrown grenade leaves the inventory; called by the grenade throw behaviour.</summary>
    public void OnThrown() => ItemManage?.RemoveNade(this);
}
