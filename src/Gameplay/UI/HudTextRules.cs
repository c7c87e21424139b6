using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// How texts from other players reach this client's HUD: a chat line shows the nickname and the message as
/// written, with only its own colour tag read; a nickname colour is used only when it is "#RGB", "#RRGGBB",
/// "#RRGGBBAA" or a colour name; a line the player sends is trimmed and cut without splitting a character.
/// </summary>
public static class HudTextRules
{
    public const string DefaultNicknameColor = "#ffffff";

    /// <summary>Longest chat line this client sends, in 16-bit units.</summary>
    public const int MaxSentChatLength = 20;

    /// <summary>The colour text a nickname is shown in: itself when it is a colour written one of the accepted ways, else white.</summary>
    public static string NicknameColorText(string? nicknameColor)
    {
        var text = nicknameColor?.Trim();
        if (string.IsNullOrEmpty(text)) return DefaultNicknameColor;
        var accepted = text[0] == '#' ? text.Length is 4 or 7 or 9 && Color.TryParseHtml(text, out _) : IsColorName(text);
        return accepted ? text : DefaultNicknameColor;
    }

    public static Color NicknameColor(string? nicknameColor) => Color.TryParseHtml(NicknameColorText(nicknameColor), out var color) ? color : Color.White;

    /// <summary>The rich text of one incoming chat line: the nickname in its colour, a colon, the message.</summary>
    public static string ChatLine(string? nickname, string? nicknameColor, string? message) =>
        "<color=" + NicknameColorText(nicknameColor) + ">" + RichTextParser.Literal(nickname) + "</color>: " + RichTextParser.Literal(message);

    /// <summary>What a typed line sends: trimmed, cut to <see cref="MaxSentChatLength"/> units without splitting a surrogate pair; null for nothing.</summary>
    public static string? SentChatLine(string? typed)
    {
        var text = typed?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length <= MaxSentChatLength) return text;
        var cut = char.IsHighSurrogate(text[MaxSentChatLength - 1]) ? MaxSentChatLength - 1 : MaxSentChatLength;
        return text[..cut];
    }

    private static bool IsColorName(string text)
    {
        foreach (var ch in text)
            if (!char.IsAsciiLetter(ch)) return false;
        return Color.TryParseHtml(text, out _);
    }
}
