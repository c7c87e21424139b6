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
            if (serial == _serial && Alive(this)) ShowResults(results);
        });
    }

    public void ShowResults(List<MatchResult>? results)
    {
        foreach (var row in _rows) Destroy(row.GameObject);
        _rows.Clear();
        var shown = (results ?? []).Where(r => r != null).Take(PageSize).ToList();
        if (emptyText != null) emptyText.Value = shown.Count == 0 ? "暂无对局记录" : "";
        if (rowPrefab == null) return;
        foreach (var result in shown)
        {
            if (rowPrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, rowParent ?? Transform, World).GetComponent<MatchResultItem>() is not { } row) return;
            row.SetMatchResult(result);
            _rows.Add(row);
        }
    }
}
