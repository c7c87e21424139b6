/*
 * Lists the player's titles and lets one be equipped or unequipped. OnShow subscribes to title
 * pushes and then requests the list; both the push and the answer end in ShowTitles, which reuses
 * the existing rows. A row's button calls Act, which blocks the rows, sends the change and asks
 * for the list again once answered. Hiding or destroying the panel ends the subscription.
 */
using System.Text.Json.Serialization;
using Code.ApiEntity;
using Code.Resource;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "Title": the player's titles, equipped first, then owned, then locked, one row each with its progress and
/// stages; a row's button equips or unequips, and the rows stay blocked until the backend answers.
/// </summary>
public sealed class TitlePanel : BasePanel
{
    public Transform? titleList;
    [JsonConverter(typeof(PrefabReference))] public Prefab? titleItemTemplate;
    public Text? messageText;
    public Button? closeButton;

    private readonly List<TitleItem> _rows = new();
    private IDisposable? _pushes;

    public IReadOnlyList<TitleItem> Rows => _rows;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public override void OnShow(object?[] args)
    {
        Say("");
        if (WebSocketConnection.InstanceIn(World) is not { IsCertified: true } connection)
        {
            Say("未连接到游戏服务器");
            return;
        }
        // Subscribed once even if shown again without a hide between, and before the request, so a
        // push that follows it is not missed.
        _pushes ??= connection.Subscribe<List<PlayerTitleInfo?>?>("UpdatePlayerTitles", ShowTitles);
        TitleApi.GetPlayerTitles(titles => ShowTitles(titles!));
    }

    public override void OnHide() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>The rows of the titles in display order; rows beyond them are removed.</summary>
    public void ShowTitles(List<PlayerTitleInfo?>? titles)
    {
        // An answer can arrive after the panel has been destroyed, so this is checked before any
        // row is touched.
        if (!Alive(this) || titleList == null || titleItemTemplate == null) return;
        var sorted = TitleDisplayFormat.SortForDisplay(titles);
        if (sorted.Count == 0) Say("暂无称号");
        // Rows are matched to the list by count, then all are given new data: going from 5 titles
        // to 3 removes the last two and redraws the first three.
        while (_rows.Count > sorted.Count)
        {
            Destroy(_rows[^1].GameObject);
            _rows.RemoveAt(_rows.Count - 1);
        }
        while (_rows.Count < sorted.Count)
        {
            var row = titleItemTemplate.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, titleList, World).GetComponent<TitleItem>();
            if (row == null) return;
            _rows.Add(row);
        }
        for (var i = 0; i < sorted.Count; i++) _rows[i].SetData(sorted[i], Act);
    }

    /// <summary>
    /// Blocks every row, not just the tapped one, so no second change can be sent while the first
    /// is unanswered.
    /// </summary>
    private void Act(PlayerTitleInfo title)
    {
        foreach (var row in _rows) row.SetActionInteractable(false);
        void Answered(TitleEquipResult? result)
        {
            if (!Alive(this)) return;
            foreach (var row in _rows) row.SetActionInteractable(true);
            // Only an explicit failure shows a message; a null result clears the text, like a
            // success. The list is requested again in either case, so the rows show the backend's
            // state.
            Say(result is { success: false } ? result.message ?? "操作失败" : "");
            TitleApi.GetPlayerTitles(titles => ShowTitles(titles!));
        }
        if (TitleDisplayFormat.Action(title) == TitleAction.Unequip) TitleApi.UnequipTitle(Answered);
        else TitleApi.EquipTitle(title.code, Answered);
    }

    /// <summary>
    /// Clearing the field lets the next show subscribe again through the ??= above, and makes a
    /// second call harmless when destroy follows hide.
    /// </summary>
    private void StopListening()
    {
        _pushes?.Dispose();
        _pushes = null;
    }

    private void Say(string text)
    {
        if (messageText != null) messageText.Value = text;
    }

    private void Close()
    {
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }
}
