namespace Code.ApiEntity;

/// <summary>A case on sale in the case shop.</summary>
public sealed class CaseInfo
{
    public long caseConfigId;
    public string? name;
    public string? clientId;
    public int price;
    public int openPrice;
    public List<CaseContainedSkinInfo>? skins;
}
