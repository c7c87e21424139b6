/*
 * Carries a title as plain data, nested in friend, player, match result and search records, where
 * it may be null.
 */
namespace Code.ApiEntity;

/// <summary>The title a player shows.</summary>
public sealed class EquippedTitleInfo
{
    public long definitionId;
    public string? code;
    public string? definitionName;
    public string? name;
    public string? rarity;
    public string? rarityName;
    public int level;
}
