using System.Globalization;
using System.Numerics;
using System.Text;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// Draws the HUD panel's state as plain text until the HUD's own widgets exist: the timer and the hint at
/// the top, the standing hint below them, the money at the bottom left, the kill lines at the top right and
/// the messages at the bottom right. It shows the panel it sits on.
/// </summary>
public sealed class GamePlayPanelText : Component
{
    private readonly StringBuilder _lines = new();
    private GamePlayPanel _panel = null!;
    private Text _timer = null!;
    private Text _hint = null!;
    private Text _hintStay = null!;
    private Text _money = null!;
    private Text _kills = null!;
    private Text _messages = null!;

    public string TimerText => _timer.Value;
    public string HintText => _hint.Value;
    public string HintStayText => _hintStay.Value;
    public string MoneyText => _money.Value;
    public string KillText => _kills.Value;

    /// <summary>The world's HUD panel, shown, with its text drawn.</summary>
    public static GamePlayPanelText Show(PanelManager panels)
    {
        ArgumentNullException.ThrowIfNull(panels);
        var panel = panels.GetPanel<GamePlayPanel>();
        panel.GameObject.SetActive(true);
        return panel.GetComponent<GamePlayPanelText>() ?? panel.GameObject.AddComponent<GamePlayPanelText>();
    }

    protected override void Awake()
    {
        _panel = GetComponent<GamePlayPanel>() ?? GameObject.AddComponent<GamePlayPanel>();
        _timer = Label("Timer", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(400f, 70f), 52, TextAnchor.MiddleCenter);
        _hint = Label("Hint", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1200f, 60f), 38, TextAnchor.MiddleCenter);
        _hintStay = Label("HintStay", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1200f, 50f), 30, TextAnchor.MiddleCenter);
        _money = Label("Money", new Vector2(0f, 0f), new Vector2(170f, 60f), new Vector2(300f, 70f), 44, TextAnchor.MiddleLeft);
        _money.Color = new Color(0.55f, 0.9f, 0.45f);
        _kills = Label("KillFeed", new Vector2(1f, 1f), new Vector2(-330f, -170f), new Vector2(620f, 300f), 26, TextAnchor.UpperRight);
        _messages = Label("Messages", new Vector2(1f, 0f), new Vector2(-330f, 200f), new Vector2(620f, 300f), 26, TextAnchor.LowerRight);
    }

    protected override void LateUpdate()
    {
        _timer.Value = _panel.TimerText ?? "";
        _hint.Value = _panel.Hint ?? "";
        _hintStay.Value = _panel.HintStay ?? "";
        _money.Value = _panel.Money is { } money ? "$" + money.ToString(CultureInfo.InvariantCulture) : "";
        _lines.Clear();
        foreach (var line in _panel.KillLines) _lines.AppendLine(KillLineText(line));
        _kills.Value = _lines.ToString();
        _lines.Clear();
        foreach (var message in _panel.Messages) _lines.AppendLine(message);
        _messages.Value = _lines.ToString();
    }

    /// <summary>"killer [weapon] victim", with the head-shot, smoke, blind and no-scope marks and the assister.</summary>
    public static string KillLineText(KillFeedLine line)
    {
        var text = new StringBuilder();
        text.Append(line.KillerNickname);
        if (!string.IsNullOrEmpty(line.AssistNickname)) text.Append(" + ").Append(line.AssistNickname);
        text.Append(" [").Append(string.IsNullOrEmpty(line.ItemTypeId) ? "suicide" : line.ItemTypeId);
        if (line.HitWeakness) text.Append(" 爆头");
        if (line.KillThroughSmoke) text.Append(" 穿烟");
        if (line.BlindKill) text.Append(" 致盲");
        if (line.NoScope) text.Append(" 盲狙");
        return text.Append("] ").Append(line.KilledNickname).ToString();
    }

    private Text Label(string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var text = RectTransform.Of(Prefab.Child(GameObject, name)).Place(anchor, anchor, position, size).GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
