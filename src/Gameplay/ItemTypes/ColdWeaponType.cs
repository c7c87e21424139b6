namespace Code.ItemTypes;

/// <summary>The knife.</summary>
public sealed class ColdWeaponType : ItemType;
