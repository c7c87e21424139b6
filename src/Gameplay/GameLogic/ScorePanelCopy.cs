using System.Text.Json;
using Code;
using Code.CommonUtil;
using Code.Entity;

namespace GameLogic;

/// <summary>
/// A client's copy of its scoreboard: replaced whole by each full update, then changed row by row. Row
/// changes before the first full update are ignored without a word; a change for a row the copy lacks is
/// a warning and changes nothing.
/// </summary>
public sealed class ScorePanelCopy
{
    public ScorePanelInfo? Info { get; private set; }

    /// <summary>The copy from the JSON, rows by id from both lists; null (the copy kept) when the text is no scoreboard.</summary>
    public ScorePanelInfo? Replace(string? json)
    {
        ScorePanelInfo? parsed;
        try
        {
            parsed = string.IsNullOrEmpty(json) ? null : JsonHelper.FromJson<ScorePanelInfo>(json);
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("UpdateScoreInfoUIClientRpc: 记分板无法解析: " + e.Message);
            return null;
        }
        if (parsed == null) return null;
        parsed.TeamAlphaInfos ??= new List<ScorePanelItemInfo>();
        parsed.TeamBetaInfos ??= new List<ScorePanelItemInfo>();
        parsed.TeamAlphaInfos.RemoveAll(r => r == null);
        parsed.TeamBetaInfos.RemoveAll(r => r == null);
        parsed.InfoDictionary = new Dictionary<long, ScorePanelItemInfo>();
        foreach (var row in parsed.TeamAlphaInfos.Concat(parsed.TeamBetaInfos)) parsed.InfoDictionary.TryAdd(row.PlayerId, row);
        Info = parsed;
        return parsed;
    }

    /// <summary>
    /// Changes one row and returns it; null when there is no copy yet or the row is missing, which is
    /// logged as the RPC's name, ": playerId not found " and the id.
    /// </summary>
    public ScorePanelItemInfo? Update(string rpcName, long playerId, Action<ScorePanelItemInfo> change)
    {
        if (Info == null) return null;
        if (!Info.InfoDictionary.TryGetValue(playerId, out var row))
        {
            SDebug.LogWarning(rpcName + ": playerId not found " + playerId);
            return null;
        }
        change(row);
        return row;
    }

    /// <summary>
    /// A row added to its team's list; null when there is no copy, the group is no team, the text is no row
    /// or the copy already holds a row with that id (the copy keeps its own).
    /// </summary>
    public ScorePanelItemInfo? Add(PlayerGroup group, string? json)
    {
        if (Info == null) return null;
        if (group is not (PlayerGroup.TeamAlpha or PlayerGroup.TeamBeta))
        {
            SDebug.LogWarning("AddScoreInfoClientRpc: unknown player group " + group);
            return null;
        }
        ScorePanelItemInfo? row;
        try
        {
            row = string.IsNullOrEmpty(json) ? null : JsonHelper.FromJson<ScorePanelItemInfo>(json);
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("AddScoreInfoClientRpc: 记分行无法解析: " + e.Message);
            return null;
        }
        if (row == null) return null;
        if (!Info.InfoDictionary.TryAdd(row.PlayerId, row))
        {
            SDebug.LogWarning("AddScoreInfoClientRpc: playerId already exists " + row.PlayerId);
            return null;
        }
        (group == PlayerGroup.TeamAlpha ? Info.TeamAlphaInfos : Info.TeamBetaInfos).Add(row);
        return row;
    }

    /// <summary>Removes the row; false when there is no copy or no such row (the latter logged).</summary>
    public bool Delete(long playerId)
    {
        if (Info == null) return false;
        if (!Info.InfoDictionary.Remove(playerId, out var row))
        {
            SDebug.LogWarning("DeleteScoreInfoClientRpc: playerId not found " + playerId);
            return false;
        }
        Info.TeamAlphaInfos.Remove(row);
        Info.TeamBetaInfos.Remove(row);
        return true;
    }

    public void Clear() => Info = null;
}
