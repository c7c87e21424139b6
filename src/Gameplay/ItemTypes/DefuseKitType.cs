namespace Code.ItemTypes;

/// <summary>The defuse kit; carried, never in hand.</summary>
public sealed class DefuseKitType : ItemType;
