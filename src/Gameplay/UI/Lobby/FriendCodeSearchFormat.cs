/*
 * Builds rich-text lines for a found player: RichName makes the coloured name, and both messages
 * append their sentence to it.
 */
using Code.ApiEntity;
using GameLogic;
using QEX.Engine;

namespace UI.Lobby;

/// <summary>The texts of a friend-code search result.</summary>
public static class FriendCodeSearchFormat
{
    public const string DefaultNicknameColorHex = "#FFFFFFFF";

    /// <summary>
    /// The tag gets the parsed colour written out again, never the received string; an empty or
    /// unreadable one gives the default.
    /// </summary>
    public static string NormalizeColorHex(string? color) =>
        !string.IsNullOrEmpty(color) && Color.TryParseHtml(color, out var parsed) ? "#" + parsed.ToHtmlRgba() : DefaultNicknameColorHex;

    public static string RichName(PlayerSearchInfo? info)
    {
        if (info == null) return "";
        var name = "<color=" + NormalizeColorHex(info.nicknameColor) + ">" + MatchTextRules.Neutralize(info.nickname) + "</color>";
        // A level of zero or below is left out, leaving the name alone.
        return info.level > 0 ? "<size=85%><b><color=" + PlayerLevelFormat.LevelColorHex + ">" + PlayerLevelFormat.Level(info.level) + "</color></b></size> " + name : name;
    }

    public static string ConfirmAddMessage(PlayerSearchInfo? info) => RichName(info) + "\n确定要添加为好友吗？";

    public static string AlreadyFriendMessage(PlayerSearchInfo? info) => RichName(info) + "\n已经是你的好友";
}
