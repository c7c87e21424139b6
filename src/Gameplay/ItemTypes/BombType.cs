namespace Code.ItemTypes;

/// <summary>The bomb.</summary>
public sealed class BombType : ItemType;
