using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// "MainMenu", the lobby's column beside the practice list: the player, and one matchmaking entry per mode
/// the backend offers, which opens a room for it. Shown again after a match, it reopens what is still pending.
/// </summary>
public sealed class MainMenuPanel : BasePanel, IMainMenuView
{
    public Text? nicknameText;
    public Transform? modeList;
    public Text? statusText;

    public override void OnShow(object?[] args)
    {
        if (nicknameText != null)
        {
            var player = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo;
            nicknameText.Value = player == null ? "" : (player.nickname ?? "") + "  Lv." + player.GetDisplayLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        UpdateAvailableGameModes();
        GameMatchManager.InstanceIn(World)?.CheckExistGameState();
    }

    public void UpdateAvailableGameModes()
    {
        var modes = GameMatchManager.InstanceIn(World)?.AvailableGameModes ?? [];
        if (statusText != null) statusText.Value = modes.Count == 0 ? "暂无可匹配的模式" : "";
        if (modeList == null) return;
        LobbyButtons.Fill(modeList, modes.Select(mode => ("匹配：" + GameMatchManager.GetGameModeShowName(mode), (Action)(() => CreateRoom(mode)))).ToList());
    }

    private void CreateRoom(string mode)
    {
        if (WebSocketConnection.InstanceIn(World) is not { IsCertified: true })
        {
            PanelManager.InstanceIn(World)?.ShowPanel("Prompt", "未连接到游戏服务器");
            return;
        }
        GameMatchApi.CreateRoom(mode, GameModeType.Match);
    }
}
