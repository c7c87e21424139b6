using System.Numerics;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.WebsocketApi;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// One team of a room as a column of seats made from the seat template: as many as the room allows (or one
/// free seat beyond the players), surplus seats destroyed from the last. The local player may move here when
/// not ready and the team has room; a custom room's host may rename it.
/// </summary>
public sealed class TeamPlayerList : Component
{
    public const string RenamePrompt = "请输入新队伍名称";

    [System.Text.Json.Serialization.JsonConverter(typeof(Code.Resource.PrefabReference))] public Prefab? playerItemPrefab;
    public Transform? playerItemParent;
    public Text? teamNameText;
    public Button? moveToTeamButton;
    public Button? changeTeamNameButton;

    private List<PlayerMetaInfo> _teamPlayers = new();
    private List<long> _readyPlayers = new();
    private string? _teamName;
    private int _teamId;
    private int _maxPlayerCount;
    // 64-bit like the players' ids, so a host above 2^31 still matches its seat.
    private long _hostId;
    private bool _isCustom;
    private Action<string>? _onChangeTeamName;
    private readonly List<RoomPlayerItem> _playerItems = new();

    public IReadOnlyList<RoomPlayerItem> PlayerItems => _playerItems;

    public bool IsSelfHost => LocalPlayerId is { } own && own == _hostId;

    /// <summary>Seats of a column: the room's limit, or one free seat beyond the players when there is none.</summary>
    public static int SeatCount(int maxPlayerCount, int playerCount) => maxPlayerCount > 0 ? maxPlayerCount : playerCount + 1;

    /// <summary>The move button's rule: not ready, not in this team already, and room left when the team has a limit.</summary>
    public static bool CanMoveHere(bool isReady, bool isInTeam, int maxPlayerCount, int playerCount) =>
        !isReady && !isInTeam && (maxPlayerCount <= 0 || playerCount < maxPlayerCount);

    protected override void Awake()
    {
        moveToTeamButton?.OnClick.AddListener(() => GameMatchApi.MoveToTeam(_teamId));
        changeTeamNameButton?.OnClick.AddListener(OnChangeTeamNameClick);
    }

    public void SetData(int maxPlayerCount, List<PlayerMetaInfo>? teamPlayers, List<long>? readyPlayers, string? teamName, int teamId, long hostId, bool isCustom)
    {
        _maxPlayerCount = maxPlayerCount;
        _teamPlayers = (teamPlayers ?? []).Where(p => p != null).ToList();
        _readyPlayers = readyPlayers ?? new();
        (_teamName, _teamId, _hostId, _isCustom) = (teamName, teamId, hostId, isCustom);
        Refresh();
    }

    public void SetOnChangeTeamName(Action<string>? onChangeTeamName)
    {
        _onChangeTeamName = onChangeTeamName;
        Refresh();
    }

    private long? LocalPlayerId => Manager.UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.id;

    private void Refresh()
    {
        if (teamNameText != null) teamNameText.Value = GameLogic.MatchTextRules.Neutralize(_teamName) ?? "";
        var seats = SeatCount(_maxPlayerCount, _teamPlayers.Count);
        while (_playerItems.Count < seats && playerItemPrefab != null)
        {
            var seat = playerItemPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, playerItemParent ?? Transform, World);
            seat.SetActive(true);
            if (seat.GetComponent<RoomPlayerItem>() is not { } item)
            {
                SDebug.LogError("[TeamPlayerList] 座位模板缺少 RoomPlayerItem");
                Destroy(seat);
                break;
            }
            _playerItems.Add(item);
        }
        for (var i = _playerItems.Count - 1; i >= seats; i--)
        {
            Destroy(_playerItems[i].GameObject);
            _playerItems.RemoveAt(i);
        }
        var selfHost = IsSelfHost;
        for (var i = 0; i < _playerItems.Count; i++)
        {
            var player = i < _teamPlayers.Count ? _teamPlayers[i] : null;
            _playerItems[i].SetData(player, player != null && player.id == _hostId, player != null && _readyPlayers.Contains(player.id), player == null, selfHost);
        }
        var own = LocalPlayerId;
        moveToTeamButton?.GameObject.SetActive(own != null
            && CanMoveHere(_readyPlayers.Contains(own.Value), _teamPlayers.Any(p => p.id == own.Value), _maxPlayerCount, _teamPlayers.Count));
        changeTeamNameButton?.GameObject.SetActive(selfHost && _isCustom && _onChangeTeamName != null);
    }

    private void OnChangeTeamNameClick()
    {
        var callback = _onChangeTeamName;
        PanelManager.InstanceIn(World)?.ShowPanel("OneLineForm", RenamePrompt, (Action<string>)(name =>
        {
            if (name != null) callback?.Invoke(name);
        }));
    }
}
