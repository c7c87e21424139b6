using System.Globalization;
using System.Text;
using Code.ApiEntity;
using GameLogic;

namespace LAN;

/// <summary>
/// What a LAN host makes of a self-declared identity: names trimmed, control characters removed and cut
/// to 20 text elements, the colour kept only when it is one; no nickname or an id of 0 or below is no
/// identity at all. Markup is left to the match's own text rules.
/// </summary>
public static class LanIdentityRules
{
    public const int MaxNameLength = 20;
    public const string InvalidReason = "玩家信息无效";

    /// <summary>The identity to seat, with an empty token; null when it cannot be one.</summary>
    public static PlayerMetaInfo? Accept(LanPlayerInfoBroadcast broadcast)
    {
        var nickname = Clean(broadcast.Nickname);
        if (broadcast.PlayerId <= 0 || nickname.Length == 0) return null;
        var username = Clean(broadcast.Username);
        return new PlayerMetaInfo
        {
            id = broadcast.PlayerId,
            username = username.Length == 0 ? nickname : username,
            nickname = nickname,
            nicknameColor = MatchTextRules.NicknameColorText(broadcast.NicknameColor),
            token = "",
        };
    }

    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var printable = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c)) printable.Append(c);
        var trimmed = printable.ToString().Trim();
        var elements = StringInfo.GetTextElementEnumerator(trimmed);
        var count = 0;
        while (elements.MoveNext())
            if (++count > MaxNameLength) return trimmed[..elements.ElementIndex].TrimEnd();
        return trimmed;
    }
}
