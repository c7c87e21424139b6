/*
 * Each show asks the backend for the first page of match results, and the answer rebuilds the rows
 * from nothing. Without a certified connection nothing is asked, and the rows of an earlier show
 * stay as they were.
 */
using Code.ApiEntity;
using Code.WebsocketApi;
using Manager;
using QEX.Engine;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"MatchResultList": the player's latest matches, asked for on each show; a row opens its result.</summary>
public sealed class MatchResultListPanel : NormalPanel
{
    public const int PageSize = 10;

    [System.Text.Json.Serialization.JsonConverter(typeof(Code.Resource.PrefabReference))] public Prefab? rowPrefab;
    public Transform? rowParent;
    public QEX.Engine.UI.Text? emptyText;

    private readonly List<MatchResultItem> _rows = new();
    private int _serial;

    public IReadOnlyList<MatchResultItem> Rows => _rows;

    public override void OnShow(object?[] args)
    {
        if (WebSocketConnection.InstanceIn(World) is not { IsCertified: true }) return;
        var serial = ++_serial;
        // Only the answer to the latest show fills the list.
        GameMatchApi.QueryMatchResults(0, PageSize, results =>
        {
            // An answer overtaken by a newer show is dropped (serial 1 against _serial 2), and so
            // is one that arrives after the panel is gone.
            if (serial == _serial && Alive(this)) ShowResults(results);
        });
    }

    public void ShowResults(List<MatchResult>? results)
    {
        LobbyRows.Clear(_rows);
        // Null entries go before the cut, so they take none of the PageSize places.
        var shown = (results ?? []).Where(r => r != null).Take(PageSize).ToList();
        if (emptyText != null) emptyText.Value = shown.Count == 0 ? "暂无对局记录" : "";
        LobbyRows.Add(_rows, rowPrefab, rowParent ?? Transform, shown, (row, result) => row.SetMatchResult(result));
    }
}
