namespace UI.Lobby;

/// <summary>Which of an inventory card's buttons show.</summary>
public readonly record struct InventoryItemButtons(bool LockIcon, bool Equip, bool Unequip, bool Gift, bool MarketList, bool Remove);
