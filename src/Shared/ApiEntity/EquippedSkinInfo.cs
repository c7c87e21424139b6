namespace Code.ApiEntity;

/// <summary>One equipped skin: the owned item and the client content id, with its wear.</summary>
public sealed class EquippedSkinInfo
{
    public string? itemUniqueId;
    public string? clientId;
    public float wearValue;
}
