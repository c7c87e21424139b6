using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Code;
using Code.CommonUtil;
using Code.Entity;
using Code.Resource;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The in-match HUD: the read-outs of the character the local view binds (with its controls when it is
/// the own one) and the places where the match channel's news lands (kill feed, messages, hints, timer,
/// scoreboard, chat, arrow, map tools, buy-menu button). It also keeps a short record of what the channel
/// told it, which the headless matches read.
/// </summary>
public sealed partial class GamePlayPanel : BasePanel
{
    /// <summary>How many recent messages and kill lines the record keeps.</summary>
    public const int KeptLines = 8;

    public ChatUI? chatUI;
    public KillFeedUI? killFeedUI;
    public ScoreInfoPanel? scoreInfoPanel;
    public Text? serverHint;
    public Text? serverHintStay;
    public Text? serverTimer;
    public Image? arrow;
    public CrossHair? crossHair;
    public MapMarkPanel? mapMarkPanel;
    public GameObject? miniMap;
    public Button? weaponSelectPanelButton;

    public Text? moneyText;
    public Text? armorText;
    public Text? throwForceText;
    public Image? armorIcon;
    public Sprite? armorKevlarSprite;
    public Sprite? armorHelmetSprite;
    public GameObject? defuseKitIcon;
    public GameObject? postureIcon;
    public Image? flashGhostImage;
    [JsonConverter(typeof(PrefabReference))] public Prefab? hurtHintPrefab;
    public ItemList? nadeList;
    public ProgressBar? defuseProgressBar;
    public ProgressBar? plantProgressBar;

    public ScreenStick? screenStick;
    public ScreenStick? fixedStick;
    public bool useFixedStick;
    public SwitchButton? fireButton;
    public SwitchButton? secondFireButton;
    public SwitchButton? walkButton;
    public SwitchButton? defuseButton;
    public SwitchButton? micSwitchButton;
    public SwitchButton? speakerSwitchButton;
    public Button? markPointButton;
    public Button? lookAtButton;
    public Button? reloadButton;
    public Button? dropButton;
    public Button? equipMainWeaponButton;
    public Button? equipSecondWeaponButton;
    public Button? equipColdWeaponButton;
    public Button? equipBombButton;
    public SlideInputArea? slideInputArea;
    public SlideInputArea? fireButtonSlideInputArea;
    public SlideInputArea? secondFireButtonSlideInputArea;
    public SlideInputArea? shiftFireButtonSlideInputArea;
    public bool holdFireButtonTurn;
    public bool holdShiftButtonTurn;
    public List<PointerEventTransmit> cancelThrowAreas = new();

    public Color markPointButtonAvailableColor = new(1f, 1f, 1f, 1f);
    public Color markPointButtonUnavailableColor = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly List<string> _messages = new();
    private readonly List<(string Text, Color Color)> _serverMessages = new();
    private readonly List<KillFeedLine> _killLines = new();
    private readonly List<Sprite?> _killIcons = new();
    private int _money = -1;
    private Vector2 _arrowToPosition;

    public string? Hint { get; private set; }

    /// <summary>How often a hint was shown: each one restarts the hint's display.</summary>
    public int HintCount { get; private set; }

    public string? HintStay { get; private set; }

    /// <summary>The timer as "MM:SS"; null while hidden.</summary>
    public string? TimerText { get; private set; }

    /// <summary>Server messages and chat lines as plain text, oldest first.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public IReadOnlyList<KillFeedLine> KillLines => _killLines;

    /// <summary>The server messages among <see cref="Messages"/>, with their colours.</summary>
    public IReadOnlyList<(string Text, Color Color)> ServerMessages => _serverMessages;

    /// <summary>The weapon picture of each kept kill line.</summary>
    public IReadOnlyList<Sprite?> KillIcons => _killIcons;

    /// <summary>The scoreboard as the channel last gave it whole.</summary>
    public ScorePanelInfo? ScoreInfo { get; private set; }

    public bool ScoreInfoShown => scoreInfoPanel != null && scoreInfoPanel.GameObject.ActiveSelf;
    public bool MessageButtonShown { get; private set; }

    /// <summary>The own money; -1 until the first update.</summary>
    public int Money => _money;

    public bool WeaponSelectPanelButtonShown => weaponSelectPanelButton != null && weaponSelectPanelButton.GameObject.ActiveSelf;
    public bool MapToolShown { get; private set; }

    /// <summary>Where the guiding arrow points; null while hidden.</summary>
    public Vector2? ArrowTarget { get; private set; }

    public bool SurrenderShown { get; private set; }
    public bool CanSurrender { get; private set; }
    public string? SurrenderLabel { get; private set; }

    public void NewGameMessage(string? nickname, string? nicknameColor, string? message)
    {
        Keep(_messages, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", nickname, message));
        chatUI?.NewGameMessage(nickname, nicknameColor, message);
    }

    public void ShowMessageButton(bool show)
    {
        MessageButtonShown = show;
        chatUI?.ShowMessageButton(show);
    }

    public void ServerHint(string? text)
    {
        Hint = text;
        HintCount++;
        if (serverHint == null) return;
        serverHint.Value = text ?? "";
        serverHint.GameObject.SetActive(false);
        serverHint.GameObject.SetActive(true);
    }

    public void ServerHintStay(string? text)
    {
        HintStay = text;
        if (serverHintStay != null) serverHintStay.Value = text ?? "";
    }

    public void ServerTimer(int seconds)
    {
        TimerText = Utils.SecondsToTimeString(Math.Max(0, seconds));
        if (serverTimer == null) return;
        serverTimer.Value = TimerText;
        serverTimer.GameObject.SetActive(true);
    }

    public void HideServerTimer()
    {
        TimerText = null;
        serverTimer?.GameObject.SetActive(false);
    }

    public void ShowWeaponSelectPanelButton(bool show) => weaponSelectPanelButton?.GameObject.SetActive(show);

    /// <summary>A kill line as the channel receives it, with its weapon's picture.</summary>
    public void NewKillInfo(KillFeedLine line, Sprite? itemTypeSprite)
    {
        Keep(_killLines, line);
        Keep(_killIcons, itemTypeSprite);
        NewKillInfo(line.KillerNickname, line.KillerColor, line.KilledNickname, line.KilledColor, itemTypeSprite, line.IsKiller, line.IsKilled, line.HitWeakness,
            line.FlashAssistNickname, line.FlashAssistColor, line.BlindKill, line.KillThroughSmoke, line.NoScope, line.AssistNickname, line.AssistColor);
    }

    public void NewKillInfo(string? killerNickname, Color killerColor, string? killedNickname, Color killedColor, Sprite? itemTypeSprite, bool isKiller,
        bool isKilled, bool hitWeakness, string? flashAssistNickname, Color flashAssistColor, bool blindKill, bool killThroughSmoke, bool noScope,
        string? assistNickname, Color assistColor) =>
        killFeedUI?.NewKillInfo(killerNickname, killerColor, killedNickname, killedColor, itemTypeSprite, isKiller, isKilled, hitWeakness, flashAssistNickname,
            flashAssistColor, blindKill, killThroughSmoke, noScope, assistNickname, assistColor);

    public void ClearKillInfos()
    {
        _killLines.Clear();
        _killIcons.Clear();
        killFeedUI?.ClearKillInfos();
    }

    public void ServerMessage(string? message, Color color)
    {
        Keep(_messages, message ?? "");
        Keep(_serverMessages, (message ?? "", color));
        killFeedUI?.ServerMessage(message, color);
    }

    public void UpdateScoreInfoPanel(ScorePanelInfo scorePanelInfo)
    {
        ScoreInfo = scorePanelInfo;
        scoreInfoPanel?.SetScorePanelInfo(scorePanelInfo);
    }

    public void UpdateScoreInfoItem(ScorePanelItemInfo row) => scoreInfoPanel?.UpdateItem(row);

    public void AddScoreInfoItem(ScorePanelItemInfo row, PlayerGroup group)
    {
        if (scoreInfoPanel == null) return;
        // The channel's copy replaces a row it already held; the board refreshes it instead of warning.
        if (scoreInfoPanel.ItemOf(row.PlayerId) != null) scoreInfoPanel.UpdateItem(row);
        else scoreInfoPanel.AddItem(row, group);
    }

    public void RemoveScoreInfoItem(long playerId) => scoreInfoPanel?.RemoveItem(playerId);

    /// <summary>Shows or hides the scoreboard (the scoreboard key held).</summary>
    public void ShowScoreInfoPanel(bool show) => scoreInfoPanel?.GameObject.SetActive(show);

    public void ArrowTo(Vector2 position)
    {
        // A point that is no number would turn the arrow to no direction at all.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            SDebug.LogWarning("[GamePlayPanel] ArrowTo ignores a point that is not a number: " + position.ToString("F2", CultureInfo.InvariantCulture));
            return;
        }
        _arrowToPosition = position;
        ArrowTarget = position;
        arrow?.GameObject.SetActive(true);
    }

    public void ArrowHide()
    {
        _arrowToPosition = Vector2.Zero;
        ArrowTarget = null;
        arrow?.GameObject.SetActive(false);
    }

    public void ShowMapTool(bool show)
    {
        MapToolShown = show;
        markPointButton?.GameObject.SetActive(show);
        miniMap?.SetActive(show);
    }

    public void SetMoney(int money)
    {
        _money = money;
        if (moneyText != null && _boundControl) moneyText.Value = GamePlayHudFormat.Money(money);
    }

    /// <summary>The game menu's surrender state, kept for the record; the menu's own button shows it.</summary>
    public void SetSurrenderState(bool canSurrender, string label)
    {
        SurrenderShown = true;
        CanSurrender = canSurrender;
        SurrenderLabel = label;
    }

    public override void OnShow(object?[] args)
    {
        base.OnShow(args);
        if (flashGhostImage != null && PlayerBinder.InstanceIn(World)?.flashGhostCameraSpriteRender is { } ghost) flashGhostImage.Sprite = ghost.GetSprite();
        markPointButton?.GameObject.SetActive(true);
        ClearKillInfos();
        ServerHintStay("");
        HideServerTimer();
        ShowWeaponSelectPanelButton(false);
        ShowMessageButton(true);
    }

    public override void OnHide()
    {
        base.OnHide();
        chatUI?.ClearChat();
    }

    public override void Focus(bool isFocus)
    {
        base.Focus(isFocus);
        if (crossHair != null) crossHair.Enabled = isFocus;
    }

    private static void Keep<T>(List<T> lines, T line)
    {
        lines.Add(line);
        if (lines.Count > KeptLines) lines.RemoveAt(0);
    }
}
