using System.Globalization;
using System.Numerics;
using Code;
using Code.Entity;
using GameLogic;
using QEX.Engine;

namespace UI.Panel;

/// <summary>
/// The in-match HUD panel; the characters' name tags live among its children. It keeps, as plain text and
/// flags, what the match channel last told it: hints, the timer, recent messages and kill lines, the shop
/// panel and button, the surrender button, the map tool and the guiding arrow.
/// </summary>
public sealed class GamePlayPanel : Component
{
    /// <summary>How many recent messages and kill lines are kept.</summary>
    public const int KeptLines = 8;

    private readonly List<string> _messages = new();
    private readonly List<KillFeedLine> _killLines = new();

    public string? Hint { get; private set; }

    /// <summary>How often a hint was shown: each one restarts the hint's display.</summary>
    public int HintCount { get; private set; }

    public string? HintStay { get; private set; }

    /// <summary>The timer as "MM:SS"; null while hidden.</summary>
    public string? TimerText { get; private set; }

    /// <summary>Server messages and chat-style lines, oldest first.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public IReadOnlyList<KillFeedLine> KillLines => _killLines;

    public ShopCatalogData? ShopCatalog { get; private set; }
    public bool WeaponSelectPanelShown { get; private set; }
    public bool WeaponSelectPanelButtonShown { get; private set; }
    public bool MapToolShown { get; private set; }

    /// <summary>Where the guiding arrow points; null while hidden.</summary>
    public Vector2? ArrowTarget { get; private set; }

    public bool SurrenderShown { get; private set; }
    public bool CanSurrender { get; private set; }
    public string? SurrenderLabel { get; private set; }

    public void ServerMessage(string? message, Color color) => Keep(_messages, message ?? "");

    public void ServerHint(string? text)
    {
        Hint = text;
        HintCount++;
    }

    public void ServerHintStay(string? text) => HintStay = text;

    public void ServerTimer(int seconds) => TimerText = Utils.SecondsToTimeString(Math.Max(0, seconds));

    public void HideServerTimer() => TimerText = null;

    public void NewKillInfo(KillFeedLine line) => Keep(_killLines, line);

    public void NewGameMessage(string? nickname, string? nicknameColor, string? message) =>
        Keep(_messages, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", nickname, message));

    public void SetShopCatalog(ShopCatalogData catalog) => ShopCatalog = catalog;

    public void ShowWeaponSelectPanel(bool show) => WeaponSelectPanelShown = show;

    public void ShowWeaponSelectPanelButton(bool show) => WeaponSelectPanelButtonShown = show;

    public void ShowMapTool(bool show) => MapToolShown = show;

    public void ArrowTo(Vector2 position) => ArrowTarget = position;

    public void ArrowHide() => ArrowTarget = null;

    public void SetSurrenderState(bool canSurrender, string label)
    {
        SurrenderShown = true;
        CanSurrender = canSurrender;
        SurrenderLabel = label;
    }

    private static void Keep<T>(List<T> lines, T line)
    {
        lines.Add(line);
        if (lines.Count > KeptLines) lines.RemoveAt(0);
    }
}
