/*
 * Edits the player's quick-chat phrases, with the field at child position i standing for slot i.
 * OnShow fills the fields from QuickChatData; Save checks them, writes them back and redraws from
 * what was stored. The phrases are read and written there with this panel's world made current.
 * The server gets a copy only over a certified connection, so without one the change stays local.
 */
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// "QuickChatSettings": the eight quick-chat phrases, one field each. Saving checks every phrase first and
/// stores nothing while one is refused (its slot and the reason are shown); stored phrases go to the player
/// configuration too. Clearing asks first.
/// </summary>
public sealed class QuickChatSettingsPanel : BasePanel
{
    public Transform? fieldList;
    public Text? messageText;
    public Button? saveButton;
    public Button? clearButton;
    public Button? closeButton;

    /// <summary>
    /// Built anew on each read from the children of fieldList; children without an InputField are
    /// skipped and do not take up a slot.
    /// </summary>
    public IReadOnlyList<InputField> Fields => fieldList == null ? [] : Enumerable.Range(0, fieldList.ChildCount)
        .Select(i => fieldList.GetChild(i).GameObject.GetComponent<InputField>()).OfType<InputField>().ToList();

    protected override void Awake()
    {
        saveButton?.OnClick.AddListener(Save);
        clearButton?.OnClick.AddListener(AskClear);
        closeButton?.OnClick.AddListener(Close);
    }

    public override void OnShow(object?[] args)
    {
        Say("");
        using (World.MakeCurrent()) Fill(QuickChatData.GetAllMessages());
    }

    public void Save()
    {
        var fields = Fields;
        for (var i = 0; i < fields.Count && i < QuickChatData.MaxMessages; i++)
        {
            // A null reason means the phrase is accepted. The first refusal ends the save before
            // the storing loop, and its slot is shown counted from 1, so i = 2 reads as 第3条.
            if (QuickChatData.ValidateMessage(fields[i].Text) is not { } reason) continue;
            Say("第" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "条：" + reason);
            return;
        }
        using (World.MakeCurrent())
        {
            // Each slot is written, and those without a field are stored as empty text.
            for (var i = 0; i < QuickChatData.MaxMessages; i++) QuickChatData.SetMessage(i, i < fields.Count ? fields[i].Text : "");
            Fill(QuickChatData.GetAllMessages());
        }
        if (WebSocketConnection.InstanceIn(World) is { IsCertified: true }) QuickChatManager.InstanceIn(World)?.SaveToServer();
        Say("已保存");
    }

    private void AskClear() => PanelManager.InstanceIn(World)?.ShowPanel("Prompt", "确定要清空全部快捷消息吗？", "确定", "取消", (Action)Clear, (Action)(() => { }));

    private void Clear()
    {
        // With a certified connection the manager does the clearing; otherwise only the local
        // phrases are cleared.
        if (QuickChatManager.InstanceIn(World) is { } manager && WebSocketConnection.InstanceIn(World) is { IsCertified: true }) manager.ClearAll();
        else using (World.MakeCurrent()) QuickChatData.ClearAll();
        Fill(new string[QuickChatData.MaxMessages]);
        Say("已清空");
    }

    private void Fill(IReadOnlyList<string?> phrases)
    {
        var fields = Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            // One character beyond MaxLength can be entered, so a phrase that is too long is not
            // silently cut to the permitted length.
            fields[i].CharacterLimit = QuickChatData.MaxLength + 1;
            fields[i].SetTextWithoutNotify(i < phrases.Count ? phrases[i] ?? "" : "");
        }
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
