using System.Globalization;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The player's eight quick-chat phrases, kept in the stored preferences "QuickChat.Message.0" to ".7" of the
/// current world, with the first-run defaults; the match chat reads them, the lobby edits them and mirrors them
/// in the player configuration (<see cref="Manager.QuickChatManager"/>). Lengths are counted in UTF-16 units.
/// </summary>
public static class QuickChatData
{
    public const string Prefix = "QuickChat.Message.";
    public const string InitFlagKey = "QuickChat.Initialized";
    public const int MaxMessages = 8;
    public const int MinLength = 2;
    public const int MaxLength = 15;

    public static readonly IReadOnlyList<string> DefaultMessages = ["A点", "B点", "跟我来", "芜湖"];

    private static PreferenceStore Preferences => PreferenceStore.Of(EngineWorld.Current);

    /// <summary>The slot's text; empty outside 0 to 7 and for an unset slot.</summary>
    public static string GetMessage(int index) => index is < 0 or >= MaxMessages ? "" : Preferences.GetString(Key(index), "");

    /// <summary>Stores a trimmed phrase of 2 to 15 units (an empty one empties the slot) and saves; false for a bad slot or length.</summary>
    public static bool SetMessage(int index, string? text)
    {
        if (index is < 0 or >= MaxMessages) return false;
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length > 0 && (trimmed.Length < MinLength || trimmed.Length > MaxLength)) return false;
        var preferences = Preferences;
        if (trimmed.Length == 0) preferences.DeleteKey(Key(index));
        else preferences.SetString(Key(index), trimmed);
        preferences.Save();
        return true;
    }

    /// <summary>Deletes the eight slots and saves; the first-run flag stays, so the defaults do not come back.</summary>
    public static void ClearAll()
    {
        var preferences = Preferences;
        for (var i = 0; i < MaxMessages; i++) preferences.DeleteKey(Key(i));
        preferences.Save();
    }

    public static List<string> GetNonEmptyMessages() => GetAllMessages().Where(m => m.Length > 0).ToList();

    /// <summary>What to tell the player about a phrase: null when it may be stored (an empty one empties its slot).</summary>
    public static string? ValidateMessage(string? text)
    {
        var length = text?.Trim().Length ?? 0;
        if (length == 0 || length is >= MinLength and <= MaxLength) return null;
        return length < MinLength
            ? string.Format(CultureInfo.InvariantCulture, "快捷消息至少需要{0}个字符", MinLength)
            : string.Format(CultureInfo.InvariantCulture, "快捷消息最多{0}个字符", MaxLength);
    }

    /// <summary>The eight slots in order, empty ones included.</summary>
    public static List<string> GetAllMessages()
    {
        var messages = new List<string>(MaxMessages);
        for (var i = 0; i < MaxMessages; i++) messages.Add(GetMessage(i));
        return messages;
    }

    /// <summary>On the first run only, the default phrases in the first four slots.</summary>
    public static void EnsureDefaults()
    {
        var preferences = Preferences;
        if (preferences.GetInt(InitFlagKey) == 1) return;
        for (var i = 0; i < DefaultMessages.Count; i++) SetMessage(i, DefaultMessages[i]);
        preferences.SetInt(InitFlagKey, 1);
        preferences.Save();
    }

    private static string Key(int index) => Prefix + index.ToString(CultureInfo.InvariantCulture);
}
