namespace UI.Lobby;

/// <summary>What a title row's button does.</summary>
public enum TitleAction
{
    None = 0,
    Equip = 1,
    Unequip = 2,
}
