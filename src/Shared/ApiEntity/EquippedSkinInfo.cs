namespace Code.ApiEntity;

/// <summary>One equipped skin: the owned item, the skin's content id and its wear.</summary>
public class EquippedSkinInfo
{
    public string? itemUniqueId;
    public string? clientId;
    public float wearValue;
}
