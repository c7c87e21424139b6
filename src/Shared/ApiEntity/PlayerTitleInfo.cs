/*
 * Carries one title as plain data, with the player's level and value on it and the list of its
 * stages, which may be null.
 */
namespace Code.ApiEntity;

/// <summary>A title with the player's progress on it.</summary>
public sealed class PlayerTitleInfo
{
    public long definitionId;
    public string? code;
    public string? definitionName;
    public string? description;
    public string? type;
    public string? conditionType;
    public bool enabled;
    public bool owned;
    public bool equipped;
    public int currentLevel;
    public string? currentTitleName;
    public string? currentRarity;
    public string? currentRarityName;
    public int maxLevel;
    public long currentValue;
    public long currentThreshold;
    /// <summary>
    /// Can be null while currentThreshold cannot, so check it before working out the distance to
    /// the next stage.
    /// </summary>
    public long? nextThreshold;
    public string? source;
    public string? acquiredTime;
    public List<TitleStageInfo>? stages;
}
