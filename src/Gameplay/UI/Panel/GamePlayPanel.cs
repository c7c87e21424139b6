using System.Globalization;
using System.Numerics;
using System.Text;
using Code;
using Code.Entity;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The in-match HUD panel; the characters' name tags live among its children. This form keeps, as data,
/// what the match channel last told it (hints, the timer, money, server messages, chat and kill lines, the
/// scoreboard, the buy-menu button, the surrender button, the map tool and the guiding arrow) and draws it as
/// plain text while the panel is shown; its widgets replace the drawing, not the data.
/// </summary>
public sealed class GamePlayPanel : BasePanel
{
    /// <summary>The map-mark panel, shown and hidden by the map-mark key.</summary>
    public QEX.Engine.Component? mapMarkPanel;

    /// <summary>How many recent messages and kill lines are kept.</summary>
    public const int KeptLines = 8;

    private const int FontSize = 26;

    private readonly List<string> _messages = new();
    private readonly List<string> _messageLines = new();
    private readonly List<(string Text, Color Color)> _serverMessages = new();
    private readonly List<KillFeedLine> _killLines = new();
    private readonly List<Sprite?> _killIcons = new();
    private Text? _messagesText;
    private Text? _killFeedText;
    private Text? _hintText;
    private Text? _moneyText;
    private Text? _scoreboardText;
    private GameObject? _scoreboard;
    private bool _dirty = true;

    public string? Hint { get; private set; }

    /// <summary>How often a hint was shown: each one restarts the hint's display.</summary>
    public int HintCount { get; private set; }

    public string? HintStay { get; private set; }

    /// <summary>The timer as "MM:SS"; null while hidden.</summary>
    public string? TimerText { get; private set; }

    /// <summary>Server messages and chat-style lines as plain text, oldest first.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public IReadOnlyList<KillFeedLine> KillLines => _killLines;

    /// <summary>The server messages among <see cref="Messages"/>, with their colours.</summary>
    public IReadOnlyList<(string Text, Color Color)> ServerMessages => _serverMessages;

    /// <summary>The weapon picture of each kept kill line.</summary>
    public IReadOnlyList<Sprite?> KillIcons => _killIcons;

    /// <summary>The scoreboard as the channel last gave it; its rows are the channel's copy.</summary>
    public ScorePanelInfo? ScoreInfo { get; private set; }

    public bool ScoreInfoShown { get; private set; }
    public bool MessageButtonShown { get; private set; }

    /// <summary>The own money; -1 until the first update.</summary>
    public int Money { get; private set; } = -1;

    public bool WeaponSelectPanelButtonShown { get; private set; }
    public bool MapToolShown { get; private set; }

    /// <summary>Where the guiding arrow points; null while hidden.</summary>
    public Vector2? ArrowTarget { get; private set; }

    public bool SurrenderShown { get; private set; }
    public bool CanSurrender { get; private set; }
    public string? SurrenderLabel { get; private set; }

    public void ServerMessage(string? message, Color color)
    {
        Keep(_messages, message ?? "");
        Keep(_serverMessages, (message ?? "", color));
        Keep(_messageLines, Colored(message ?? "", color.ToHtmlRgb()));
        _dirty = true;
    }

    public void ServerHint(string? text)
    {
        Hint = text;
        HintCount++;
        _dirty = true;
    }

    public void ServerHintStay(string? text)
    {
        HintStay = text;
        _dirty = true;
    }

    public void ServerTimer(int seconds)
    {
        TimerText = Utils.SecondsToTimeString(Math.Max(0, seconds));
        _dirty = true;
    }

    public void HideServerTimer()
    {
        TimerText = null;
        _dirty = true;
    }

    public void NewKillInfo(KillFeedLine line, Sprite? itemTypeSprite)
    {
        Keep(_killLines, line);
        Keep(_killIcons, itemTypeSprite);
        _dirty = true;
    }

    public void ClearKillInfos()
    {
        _killLines.Clear();
        _killIcons.Clear();
        _dirty = true;
    }

    /// <summary>A chat line: the nickname (with its scope) in its colour, then the text.</summary>
    public void NewGameMessage(string? nickname, string? nicknameColor, string? message)
    {
        Keep(_messages, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", nickname, message));
        var color = MatchTextRules.NicknameColor(nicknameColor).ToHtmlRgb();
        Keep(_messageLines, Colored(nickname ?? "", color) + ": " + MatchTextRules.Neutralize(message));
        _dirty = true;
    }

    public void ShowMessageButton(bool show) => MessageButtonShown = show;

    public void UpdateScoreInfoPanel(ScorePanelInfo scorePanelInfo)
    {
        ScoreInfo = scorePanelInfo;
        _dirty = true;
    }

    public void UpdateScoreInfoItem(ScorePanelItemInfo row) => _dirty = true;

    public void AddScoreInfoItem(ScorePanelItemInfo row, PlayerGroup group) => _dirty = true;

    public void RemoveScoreInfoItem(long playerId) => _dirty = true;

    /// <summary>Shows or hides the scoreboard (the scoreboard key held).</summary>
    public void ShowScoreInfoPanel(bool show)
    {
        ScoreInfoShown = show;
        _dirty = true;
    }

    public void ShowWeaponSelectPanelButton(bool show) => WeaponSelectPanelButtonShown = show;

    public void ShowMapTool(bool show) => MapToolShown = show;

    public void ArrowTo(Vector2 position) => ArrowTarget = position;

    public void ArrowHide() => ArrowTarget = null;

    public void SetMoney(int money)
    {
        Money = money;
        _dirty = true;
    }

    public void SetSurrenderState(bool canSurrender, string label)
    {
        SurrenderShown = true;
        CanSurrender = canSurrender;
        SurrenderLabel = label;
    }

    /// <summary>The scoreboard as plain text: per team its rows with kills, deaths, assists, money, armour, helmet and kit.</summary>
    public static string ScoreboardText(ScorePanelInfo? info)
    {
        var text = new StringBuilder();
        if (info == null) return text.ToString();
        AppendTeam(text, info.teamAlphaName ?? "Alpha", info.TeamAlphaInfos);
        text.Append('\n');
        AppendTeam(text, info.teamBetaName ?? "Beta", info.TeamBetaInfos);
        return text.ToString();
    }

    protected override void Awake()
    {
        // Left of the middle, below where the minimap sits in the top-left corner.
        _messagesText = AddText("Messages", new Vector2(0f, 0.12f), new Vector2(0.45f, 0.6f), TextAnchor.LowerLeft, richText: true);
        _killFeedText = AddText("KillFeed", new Vector2(0.55f, 0.6f), new Vector2(1f, 1f), TextAnchor.UpperRight, richText: true);
        _hintText = AddText("Hint", new Vector2(0.3f, 0.75f), new Vector2(0.7f, 1f), TextAnchor.UpperCenter, richText: false);
        _moneyText = AddText("Money", new Vector2(0f, 0f), new Vector2(0.3f, 0.1f), TextAnchor.LowerLeft, richText: false);
        _scoreboard = new GameObject("Scoreboard", World);
        _scoreboard.Transform.SetParent(Transform, worldPositionStays: false);
        RectTransform.Of(_scoreboard).Place(new Vector2(0.25f, 0.15f), new Vector2(0.85f, 0.85f), Vector2.Zero, Vector2.Zero);
        _scoreboard.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        _scoreboardText = AddText("Rows", Vector2.Zero, Vector2.One, TextAnchor.UpperLeft, richText: false, _scoreboard.Transform);
        _scoreboard.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!_dirty || _messagesText == null) return;
        _dirty = false;
        _messagesText.Value = string.Join('\n', _messageLines);
        _killFeedText!.Value = string.Join('\n', _killLines.Select(KillLineText));
        _hintText!.Value = string.Join('\n', new[] { TimerText, HintStay, Hint }.Where(t => !string.IsNullOrEmpty(t)));
        _moneyText!.Value = Money >= 0 ? "$" + Money.ToString(CultureInfo.InvariantCulture) : "";
        _scoreboard!.SetActive(ScoreInfoShown);
        _scoreboardText!.Value = ScoreInfoShown ? ScoreboardText(ScoreInfo) : "";
    }

    private static void AppendTeam(StringBuilder text, string name, List<ScorePanelItemInfo> rows)
    {
        text.Append(name).Append('\n');
        foreach (var row in rows)
        {
            text.Append(string.Format(CultureInfo.InvariantCulture, "  {0,-14} {1,3} {2,3} {3,3}   ", row.Nickname, row.KillCount, row.DeathCount, row.AssistCount));
            text.Append(row.Money >= 0 ? "$" + row.Money.ToString(CultureInfo.InvariantCulture) : "$?").Append("  ");
            text.Append("护甲 ").Append(row.Armor.ToString(CultureInfo.InvariantCulture));
            if (row.HasHelmet) text.Append(" 头盔");
            if (row.HasDefuseKit) text.Append(" 拆弹器");
            if (!row.Alive) text.Append("  阵亡");
            if (row.Disconnected) text.Append("  离线");
            text.Append('\n');
        }
    }

    private static string KillLineText(KillFeedLine line)
    {
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(line.KillerNickname)) text.Append(Colored(line.KillerNickname, line.KillerColor.ToHtmlRgb())).Append(' ');
        if (!string.IsNullOrEmpty(line.AssistNickname)) text.Append("+ ").Append(Colored(line.AssistNickname, line.AssistColor.ToHtmlRgb())).Append(' ');
        text.Append('[').Append(string.IsNullOrEmpty(line.ItemTypeId) ? "suicide" : line.ItemTypeId);
        if (line.HitWeakness) text.Append(" 爆头");
        text.Append("] ").Append(Colored(line.KilledNickname ?? "", line.KilledColor.ToHtmlRgb()));
        return line.IsKiller || line.IsKilled ? "<b>" + text + "</b>" : text.ToString();
    }

    private static string Colored(string text, string htmlRgb) => "<color=#" + htmlRgb + ">" + text + "</color>";

    private Text AddText(string name, Vector2 anchorMin, Vector2 anchorMax, TextAnchor alignment, bool richText, Transform? parent = null)
    {
        var obj = new GameObject(name, World);
        obj.Transform.SetParent(parent ?? Transform, worldPositionStays: false);
        RectTransform.Of(obj).Place(anchorMin, anchorMax, Vector2.Zero, new Vector2(-40f, -30f));
        var text = obj.AddComponent<Text>();
        text.FontSize = FontSize;
        text.Alignment = alignment;
        text.RichText = richText;
        text.RaycastTarget = false;
        return text;
    }

    private static void Keep<T>(List<T> lines, T line)
    {
        lines.Add(line);
        if (lines.Count > KeptLines) lines.RemoveAt(0);
    }
}
