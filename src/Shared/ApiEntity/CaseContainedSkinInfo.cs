namespace Code.ApiEntity;

/// <summary>A skin that a case may contain.</summary>
public sealed class CaseContainedSkinInfo
{
    public long skinConfigId;
    public string? name;
    public string? clientId;
    public string? rarity;
    public string? weaponType;
}
