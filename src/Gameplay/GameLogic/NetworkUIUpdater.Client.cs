using System.Numerics;
using System.Text.Json;
using Code;
using Code.CommonUtil;
using Code.Entity;
using Framework.UI;
using QEX.Engine;
using QEX.Net;
using UI.Panel;

namespace GameLogic;

public sealed partial class NetworkUIUpdater
{
    /// <summary>This client's HUD; null where no panel manager runs (a dedicated server).</summary>
    private GamePlayPanel? Panel => PanelManager.InstanceIn(World)?.GetPanel<GamePlayPanel>();

    private void OnUpdateSurrenderState(NetworkConnection connection, bool canSurrender, string? surrenderText) =>
        Panel?.SetSurrenderState(canSurrender, string.IsNullOrEmpty(surrenderText) ? "投降" : "投降（" + surrenderText + "）");

    private void OnNewKillInfo(NetworkConnection connection, KillFeedLine line) => Panel?.NewKillInfo(line);

    private void OnServerMessage(string? message, Color color) => Panel?.ServerMessage(message, color);

    private void OnServerHint(string? text) => Panel?.ServerHint(text);

    private void OnServerHintStay(string? text) => Panel?.ServerHintStay(text);

    private void OnServerTimer(int seconds) => Panel?.ServerTimer(seconds);

    private void OnHideServerTimer() => Panel?.HideServerTimer();

    private void OnArrowTo(NetworkConnection connection, Vector2 position) => Panel?.ArrowTo(position);

    private void OnShowMapTool(NetworkConnection connection, bool show) => Panel?.ShowMapTool(show);

    private void OnArrowHide() => Panel?.ArrowHide();

    private void OnGameMessage(string? nickname, string? nicknameColor, string? message) => Panel?.NewGameMessage(nickname, nicknameColor, message);

    private void OnUpdateShopCatalog(NetworkConnection connection, string catalogJson)
    {
        ShopCatalogData? catalog;
        try
        {
            catalog = JsonHelper.FromJson<ShopCatalogData>(catalogJson);
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("[NetworkUIUpdater] 商店数据无法解析: " + e.Message);
            return;
        }
        if (catalog != null) Panel?.SetShopCatalog(catalog);
    }

    private void OnShowWeaponSelectPanel(NetworkConnection connection, bool show) => Panel?.ShowWeaponSelectPanel(show);

    private void OnShowWeaponSelectPanelButton(NetworkConnection connection, bool show) => Panel?.ShowWeaponSelectPanelButton(show);
}
