using Code.ApiEntity;
using Code.WebSocket;
using Code.WebsocketApi;
using Manager;
using QEX.Engine;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"RoomList": the public rooms, asked for on each show; a room not in play can be joined from its row.</summary>
public sealed class RoomListPanel : NormalPanel
{
    public const int MaxRows = 20;

    [System.Text.Json.Serialization.JsonConverter(typeof(Code.Resource.PrefabReference))] public Prefab? rowPrefab;
    public Transform? rowParent;
    public QEX.Engine.UI.Text? emptyText;

    private readonly SubscriptionCollector _subscriptions = new();
    private readonly List<RoomInfoItem> _rows = new();

    public IReadOnlyList<RoomInfoItem> Rows => _rows;

    /// <summary>Subscribed as the panel is made, before its first show sends the request the push answers.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (WebSocketConnection.InstanceIn(World) is { } connection)
            _subscriptions.Track(connection.Subscribe<List<RoomListItemInfo?>?>(GameMatchApi.PublicRoomsPush, ShowRooms));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _subscriptions.Dispose();
    }

    public override void OnShow(object?[] args)
    {
        if (WebSocketConnection.InstanceIn(World) is { IsCertified: true }) GameMatchApi.GetPublicRooms();
    }

    /// <summary>One row per room (a long list is cut); rows are made again each time.</summary>
    public void ShowRooms(List<RoomListItemInfo?>? rooms)
    {
        LobbyRows.Clear(_rows);
        var shown = (rooms ?? []).OfType<RoomListItemInfo>().Take(MaxRows).ToList();
        if (emptyText != null) emptyText.Value = shown.Count == 0 ? "暂无公开房间" : "";
        LobbyRows.Add(_rows, rowPrefab, rowParent ?? Transform, shown, (row, room) => row.SetRoomItemInfo(room));
    }
}
