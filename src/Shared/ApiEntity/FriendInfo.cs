/*
 * Holds one friend's data in public fields and works out the level figures from them on each read.
 * The derived properties stay out of the JSON, and the progress share comes from PlayerLevelInfo.
 */
using System.Text.Json.Serialization;

namespace Code.ApiEntity;

/// <summary>One friend with presence and level.</summary>
public sealed class FriendInfo
{
    public long id;
    public string? username;
    public string? nickname;
    public string? nicknameColor;
    public bool online;
    public bool inGame;
    public string? becomeFriendTime;
    public int level;
    public long totalExp;
    public long expInLevel;
    public long expToNext;
    public int maxLevel;
    public EquippedTitleInfo? equippedTitle;

    [JsonIgnore] public bool HasLevelInfo => level > 0;

    /// <summary>
    /// The level check keeps a record without level data, where expToNext is also 0, from counting
    /// as maxed.
    /// </summary>
    [JsonIgnore] public bool IsMaxLevel => level > 0 && expToNext <= 0;

    /// <summary>
    /// Without the level check an empty record would give 1, as ComputeProgress treats an expToNext
    /// of 0 as full; 50 of 200 gives 0.25.
    /// </summary>
    [JsonIgnore] public double Progress => level <= 0 ? 0 : PlayerLevelInfo.ComputeProgress(expInLevel, expToNext);

    public int GetDisplayLevel() => level >= 2 ? level : 1;
}
