namespace Code.ApiEntity;

/// <summary>The backend's answer to equipping or removing a title.</summary>
public sealed class TitleEquipResult
{
    public bool success;
    public string? message;
    public EquippedTitleInfo? equippedTitle;
}
