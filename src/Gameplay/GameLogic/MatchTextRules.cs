using System.Globalization;
using System.Text;
using QEX.Engine;
using QEX.Engine.UI;

namespace GameLogic;

/// <summary>
/// How player-supplied texts reach other players' HUDs: chat lines trimmed and cut to a length, markup
/// that the HUD's text would honour turned into plain characters, and nickname colours kept only when
/// they are colours.
/// </summary>
public static class MatchTextRules
{
    /// <summary>Longest chat line, in text elements (what a reader counts as characters).</summary>
    public const int MaxChatLength = 20;

    /// <summary>Shown instead of the "&lt;" that would open a tag: it looks the same and styles nothing.</summary>
    public const char NeutralLessThan = '\uFF1C';

    public const string WhiteHtml = "#FFFFFF";

    /// <summary>The line trimmed and cut to <see cref="MaxChatLength"/> text elements; null when nothing is left.</summary>
    public static string? ChatLine(string? message)
    {
        var text = message?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (elements.MoveNext())
        {
            if (++count <= MaxChatLength) continue;
            return text[..elements.ElementIndex].TrimEnd();
        }
        return text;
    }

    /// <summary>
    /// The text with every tag the HUD's rich text would read (colour, size, bold and their closings) made
    /// plain, so it shows as written; any other angle bracket stays. Null stays null.
    /// </summary>
    public static string? Neutralize(string? text)
    {
        if (text == null || !text.Contains('<')) return text;
        var result = new StringBuilder(text);
        for (var i = 0; i < text.Length; i++)
            if (text[i] == '<' && OpensTag(text, i)) result[i] = NeutralLessThan;
        return result.ToString();
    }

    /// <summary>The nickname colour as a colour: white when it is empty or no HTML colour.</summary>
    public static Color NicknameColor(string? nicknameColor)
    {
        var text = nicknameColor?.Trim();
        return !string.IsNullOrEmpty(text) && Color.TryParseHtml(text, out var color) ? color : Color.White;
    }

    /// <summary>The nickname colour text passed on to other players: itself when it is an HTML colour, else white.</summary>
    public static string NicknameColorText(string? nicknameColor)
    {
        var text = nicknameColor?.Trim();
        return !string.IsNullOrEmpty(text) && Color.TryParseHtml(text, out _) ? text : WhiteHtml;
    }

    private static bool OpensTag(string text, int start)
    {
        var end = start + 1;
        while (end < text.Length && text[end] is not ('>' or '<' or '\n')) end++;
        if (end >= text.Length || text[end] != '>') return false;
        var candidate = text.Substring(start, end - start + 1);
        var shown = 0;
        foreach (var run in RichTextParser.Parse(candidate, Color.White, 1f, false)) shown += run.Text.Length;
        return shown < candidate.Length;
    }
}
