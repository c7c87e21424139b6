/*
 * Keeps three views of the same rows in step: a list per team, a lookup by player id and the order
 * of the panel's children. SetScorePanelInfo rebuilds everything through ClearAll and AddItem,
 * while AddItem, UpdateItem and RemoveItem apply single changes. Row objects are borrowed from a
 * pool created on first use and go back to it when removed.
 */
using System.Text.Json.Serialization;
using Code.CommonUtil;
using Code.Entity;
using Code.Resource;
using CommonUtil;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The scoreboard: a row per player under its team, in the order the server lists them; rows come from a
/// pool. The panel's children stand as the alpha title, the alpha rows, the beta title, the beta rows, so an
/// added alpha row goes directly below the last one. Kept up to date while hidden.
/// </summary>
public sealed class ScoreInfoPanel : UIWidget
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? scorePanelItemPrefab;
    public Text? teamAlphaName;
    public Text? teamBetaName;
    public GameObject? teamAlphaTitle;
    public GameObject? teamBetaTitle;

    private readonly List<ScoreInfoItem> _teamAlphaItems = new();
    private readonly List<ScoreInfoItem> _teamBetaItems = new();
    /// <summary>
    /// Holds the same items as the two team lists together, so additions and removals must touch
    /// both.
    /// </summary>
    private readonly Dictionary<long, ScoreInfoItem> _playerToItem = new();
    private GameObjectPool? _pool;

    public IReadOnlyList<ScoreInfoItem> TeamAlphaItems => _teamAlphaItems;
    public IReadOnlyList<ScoreInfoItem> TeamBetaItems => _teamBetaItems;

    public ScoreInfoItem? ItemOf(long playerId) => _playerToItem.GetValueOrDefault(playerId);

    /// <summary>A full update: both teams' names and rows anew.</summary>
    public void SetScorePanelInfo(ScorePanelInfo info)
    {
        SetName(teamAlphaName, info.teamAlphaName);
        SetName(teamBetaName, info.teamBetaName);
        // The old rows must go first, or AddItem would skip each returning player as a duplicate.
        ClearAll();
        foreach (var row in info.TeamAlphaInfos) AddItem(row, PlayerGroup.TeamAlpha);
        foreach (var row in info.TeamBetaInfos) AddItem(row, PlayerGroup.TeamBeta);
        ShowTeam(teamAlphaName, teamAlphaTitle, _teamAlphaItems.Count > 0);
        ShowTeam(teamBetaName, teamBetaTitle, _teamBetaItems.Count > 0);
        // Rows and titles have just changed, so the layout is rebuilt now.
        if (GetComponent<RectTransform>() is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void AddItem(ScorePanelItemInfo? row, PlayerGroup group)
    {
        if (row == null) return;
        if (_playerToItem.ContainsKey(row.PlayerId))
        {
            SDebug.LogWarning(Format("ScoreInfoPanel.AddItem: duplicate player {0}, skip.", row.PlayerId));
            return;
        }
        if (group is not (PlayerGroup.TeamAlpha or PlayerGroup.TeamBeta))
        {
            SDebug.LogWarning(Format("ScoreInfoPanel.AddItem: unknown player group {0}, skip.", group));
            return;
        }
        // Without a row template there is no pool, and the add ends here with nothing recorded.
        if (Pool?.Get(Transform) is not { } obj) return;
        if (obj.GetComponent<ScoreInfoItem>() is not { } item)
        {
            SDebug.LogError("ScoreInfoPanel.AddItem: the row template has no ScoreInfoItem.");
            // The unusable object goes back to the pool; the pool exists, since it has just
            // supplied it.
            _pool!.Recycle(obj);
            return;
        }
        item.SetData(row);
        // The count is read before the new item joins the list. With the title at index 0 and two
        // alpha rows at 1 and 2, the new row gets 0 + 2 + 1 = 3 and pushes the beta title down to
        // 4. Beta rows simply go last.
        if (group == PlayerGroup.TeamAlpha && teamAlphaTitle != null)
            obj.Transform.SetSiblingIndex(teamAlphaTitle.Transform.GetSiblingIndex() + _teamAlphaItems.Count + 1);
        else obj.Transform.SetAsLastSibling();
        (group == PlayerGroup.TeamAlpha ? _teamAlphaItems : _teamBetaItems).Add(item);
        _playerToItem[row.PlayerId] = item;
    }

    /// <summary>
    /// Refreshes the row in place; its team and position stay as they are.
    /// </summary>
    public void UpdateItem(ScorePanelItemInfo? row)
    {
        if (row == null) return;
        if (_playerToItem.TryGetValue(row.PlayerId, out var item)) item.SetData(row);
        else SDebug.LogWarning(Format("ScoreInfoPanel.UpdateItem: player {0} not found, skip.", row.PlayerId));
    }

    public void RemoveItem(long playerId)
    {
        if (!_playerToItem.Remove(playerId, out var item))
        {
            SDebug.LogWarning(Format("ScoreInfoPanel.RemoveItem: player {0} not found, skip.", playerId));
            return;
        }
        // A row sits in just one team list, so if alpha did not hold it, beta does.
        if (!_teamAlphaItems.Remove(item)) _teamBetaItems.Remove(item);
        _pool?.Recycle(item.GameObject);
    }

    public void ClearAll()
    {
        // Rows that are no longer alive are forgotten without being returned to the pool.
        foreach (var item in _playerToItem.Values)
            if (Alive(item)) _pool?.Recycle(item.GameObject);
        _playerToItem.Clear();
        _teamAlphaItems.Clear();
        _teamBetaItems.Clear();
    }

    private GameObjectPool? Pool
    {
        get
        {
            if (_pool != null || scorePanelItemPrefab == null) return _pool;
            return _pool = new GameObjectPool(scorePanelItemPrefab, dontDestroyOnLoad: false, World);
        }
    }

    private static void SetName(Text? text, string? name)
    {
        if (text == null) return;
        text.RichText = false;
        text.Value = name ?? "";
    }

    private static void ShowTeam(Text? name, GameObject? title, bool shown)
    {
        name?.GameObject.SetActive(shown);
        title?.SetActive(shown);
    }

    private static string Format(string format, object value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
}
