/*
 * Carries one step of a title as plain data, listed in PlayerTitleInfo.stages.
 */
namespace Code.ApiEntity;

/// <summary>One stage of a title.</summary>
public sealed class TitleStageInfo
{
    public int level;
    public string? name;
    public string? description;
    public string? rarity;
    public string? rarityName;
    public long threshold;
    public bool reached;
}
