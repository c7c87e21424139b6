using System.Globalization;
using GameLogic;

namespace UI.Lobby;

/// <summary>The economy cards' number texts, and the backend's names shown as written (their markup neutralised).</summary>
public static class EconomyText
{
    /// <summary>A wear value with eight decimals; none gives the empty text.</summary>
    public static string Wear(double? wearValue) => wearValue?.ToString("F8", CultureInfo.InvariantCulture) ?? "";

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Safe(string? text) => MatchTextRules.Neutralize(text) ?? "";
}
