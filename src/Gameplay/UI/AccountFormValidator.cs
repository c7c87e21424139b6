using System.Globalization;

namespace UI;

/// <summary>
/// The account forms' checks. Lengths count text elements, as a reader counts characters, so a surrogate
/// pair or a combining mark counts once and is never split.
/// </summary>
public static class AccountFormValidator
{
    public const int MaxLength = 20;

    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The register form's refusal for the trimmed texts, or null when they may be sent.</summary>
    public static string? RegisterError(string realName, string idCardNumber)
    {
        if (realName.Length == 0) return "姓名不能为空！";
        if (idCardNumber.Length == 0) return "身份证号码不能为空！";
        if (Length(realName) > MaxLength) return "姓名过长！";
        return null;
    }

    /// <summary>The bind form's refusal, tested on the trimmed texts; the texts themselves are sent as typed.</summary>
    public static string? BindError(string username, string password)
    {
        var name = username.Trim();
        var secret = password.Trim();
        if (name.Length == 0) return "用户名不能为空！";
        if (secret.Length == 0) return "密码不能为空！";
        if (Length(name) > MaxLength) return "用户名过长！";
        if (Length(secret) > MaxLength) return "密码过长！";
        return null;
    }

    /// <summary>
    /// A LAN nickname, trimmed and cleared of control characters; false for an empty one (no refusal: nothing
    /// happens) or one over the limit ("昵称过长！").
    /// </summary>
    public static bool TryCleanLanName(string? name, out string cleaned, out string? refusal)
    {
        cleaned = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        refusal = null;
        if (cleaned.Length == 0) return false;
        if (Length(cleaned) <= MaxLength) return true;
        refusal = "昵称过长！";
        return false;
    }
}
