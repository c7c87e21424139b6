using System.Globalization;
using QEX.Engine;
using Code.ApiEntity;
using Code.CommonUtil;
using Framework.UI;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "GameMatched": the match found, with both teams' players as rows (level and nickname in its colour), then the way into it: the joining client's match scene is
/// loaded and its starter connects to the server the assignment names. An assignment without a usable
/// address is told and joined nowhere.
/// </summary>
public sealed class GameMatchedPanel : BasePanel
{
    /// <summary>The joining client's match scene.</summary>
    public const string ClientMatchScene = "Gaming";
    public const string BadAddressMessage = "对局服务器地址无效";
    public const string JoiningMessage = "正在进入对局……";

    public Text? titleText;
    public Text? alphaNameText;
    public Text? betaNameText;
    public Transform? alphaPlayers;
    public Transform? betaPlayers;
    [System.Text.Json.Serialization.JsonConverter(typeof(Code.Resource.PrefabReference))] public Prefab? playerPrefab;
    public Text? statusText;

    private readonly List<GameMatchedPlayerItem> _rows = new();

    private int _joinSerial;
    private string? _joinedMatchId;

    public override void OnShow(object?[] args)
    {
        var assignment = args.Length > 0 ? args[0] as GameMatchInfo : null;
        var serial = ++_joinSerial;
        if (titleText != null) titleText.Value = "匹配成功  " + GameMatchManager.GetGameModeShowName(assignment?.gameMode ?? "") + "  " + (assignment?.map ?? "");
        ShowTeams(assignment);
        if (assignment == null || !MatchAddress.TryRead(assignment, out var ip, out var port))
        {
            if (statusText != null) statusText.Value = BadAddressMessage;
            SDebug.LogError("[GameMatched] 对局地址无效: " + assignment?.serverIp + ":" + assignment?.serverPort.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Back in the lobby after a match, the assignment may still be kept until the backend clears it: a
        // match this client already went into is not joined again (its token is spent), nor retried in a loop.
        if (assignment.matchId != null && assignment.matchId == _joinedMatchId)
        {
            SDebug.LogInfo("[GameMatched] 已进入过的对局不再加入: " + assignment.matchId);
            StartCoroutine(HideNextFrame(serial));
            return;
        }
        if (statusText != null) statusText.Value = JoiningMessage;
        _joinedMatchId = assignment.matchId;
        StartCoroutine(Join(serial, ip, port));
    }

    /// <summary>Loads the match scene a frame later (never under the push that showed this panel), then connects its starter.</summary>
    private IEnumerator<object?> Join(int serial, string ip, ushort port)
    {
        yield return null;
        if (serial != _joinSerial) yield break;
        World.Scenes.LoadScene(ClientMatchScene);
        yield return null;
        if (NetworkStarter.InstanceIn(World) is ClientNetworkStarter starter) starter.Connect(ip, port);
        else SDebug.LogError("[GameMatched] 对局场景没有客户端启动器");
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }

    private IEnumerator<object?> HideNextFrame(int serial)
    {
        yield return null;
        if (serial == _joinSerial && PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }

    /// <summary>Both teams' players, a row each; team names shown as written.</summary>
    private void ShowTeams(GameMatchInfo? assignment)
    {
        if (alphaNameText != null) alphaNameText.Value = GameLogic.MatchTextRules.Neutralize(assignment?.teamAlphaName) ?? "";
        if (betaNameText != null) betaNameText.Value = GameLogic.MatchTextRules.Neutralize(assignment?.teamBetaName) ?? "";
        LobbyRows.Clear(_rows);
        if (alphaPlayers != null) LobbyRows.Add(_rows, playerPrefab, alphaPlayers, (assignment?.teamAlphaPlayers ?? []).Where(p => p != null), (row, player) => row.SetData(player));
        if (betaPlayers != null) LobbyRows.Add(_rows, playerPrefab, betaPlayers, (assignment?.teamBetaPlayers ?? []).Where(p => p != null), (row, player) => row.SetData(player));
    }
}
