using Code;
using Code.ApiEntity;
using Code.CommonUtil;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A match of the player's history: mode and type, when and how long, the map; its button opens the result.</summary>
public sealed class MatchResultItem : Component
{
    public Text? titleText;
    public Text? timeText;
    public Text? mapText;
    public Button? openButton;

    private MatchResult? _matchResult;

    protected override void Awake() => openButton?.OnClick.AddListener(OpenMatchResultPanel);

    public static string Title(MatchResult result) =>
        GameMatchManager.GetGameModeShowName(result.gameMode ?? "") + "-" + GameMatchManager.GetGameModeTypeName((GameModeType)result.gameModeType);

    /// <summary>The start as a Chinese date and the match's length; a time that cannot be read shows as received.</summary>
    public static string Time(MatchResult result)
    {
        try
        {
            return Utils.FormatToChineseDateTime(result.startTime!) + "\n" + Utils.GetTimeSpanString(result.startTime!, result.endTime!);
        }
        catch (ArgumentException)
        {
            return (result.startTime ?? "") + "\n" + (result.endTime ?? "");
        }
    }

    public void SetMatchResult(MatchResult? matchResult)
    {
        _matchResult = matchResult;
        if (matchResult == null) return;
        if (titleText != null) titleText.Value = GameLogic.MatchTextRules.Neutralize(Title(matchResult)) ?? "";
        if (timeText != null) timeText.Value = Time(matchResult);
        if (mapText != null) mapText.Value = GameLogic.MatchTextRules.Neutralize(matchResult.map) ?? "";
    }

    public void OpenMatchResultPanel()
    {
        if (_matchResult == null)
        {
            SDebug.LogError("MatchResult is null");
            return;
        }
        PanelManager.InstanceIn(World)?.ShowPanel(GameMatchManager.MatchResultPanel, _matchResult);
    }
}
