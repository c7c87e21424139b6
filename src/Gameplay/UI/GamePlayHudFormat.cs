using System.Globalization;

namespace UI;

/// <summary>How the HUD and the scoreboard write money and armour.</summary>
public static class GamePlayHudFormat
{
    public static string Money(int money) => string.Format(CultureInfo.InvariantCulture, "${0}", money);

    public static string Armor(int armor) => armor.ToString(CultureInfo.InvariantCulture);

    public static ArmorIconKind ArmorIcon(int armor, bool hasHelmet) => armor <= 0 ? ArmorIconKind.None : hasHelmet ? ArmorIconKind.Helmet : ArmorIconKind.Kevlar;
}
