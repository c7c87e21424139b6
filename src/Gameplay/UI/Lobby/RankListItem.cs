using System.Globalization;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>One line of a ranking: place, nickname in its colour, and the ranked value.</summary>
public sealed class RankListItem : Component
{
    public Text? number;
    public Text? value;
    public Text? nickname;

    public void SetData(int place, string? nicknameText, Color nicknameColor, string? valueText)
    {
        if (number != null) number.Value = string.Format(CultureInfo.InvariantCulture, "No.{0}", place);
        if (value != null) value.Value = valueText ?? "";
        if (nickname == null) return;
        nickname.Value = MatchTextRules.Neutralize(nicknameText) ?? "";
        nickname.Color = nicknameColor;
    }
}
