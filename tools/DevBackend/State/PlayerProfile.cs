namespace QEX.DevBackend;

/// <summary>One account's lobby side: its friend code, experience, coins, items, friends, titles and mail.</summary>
public sealed class PlayerProfile
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public string FriendCode { get; set; } = "";
    public string Nickname { get; set; } = "";
    public string NicknameColor { get; set; } = "#FFFFFF";
    public long TotalExp { get; set; }
    public int CaseCoin { get; set; }
    public int KeyCoin { get; set; }

    /// <summary>The day (yyyy-MM-dd, the backend's clock) the key-coin ad count belongs to.</summary>
    public string KeyAdDay { get; set; } = "";
    public int KeyAdCount { get; set; }

    public List<OwnedItem> Items { get; set; } = new();

    /// <summary>The equipped skin's item id per item type id.</summary>
    public Dictionary<string, string> Equipped { get; set; } = new();

    /// <summary>Friend ids with the time they became friends.</summary>
    public Dictionary<long, DateTime> Friends { get; set; } = new();

    public int MatchCount { get; set; }
    public long TotalKills { get; set; }
    public int UnboxCount { get; set; }

    /// <summary>Codes of the titles an administrator granted.</summary>
    public List<string> ManualTitles { get; set; } = new();

    /// <summary>The stage each title had reached when last looked at, to tell a new title or stage.</summary>
    public Dictionary<string, int> TitleLevels { get; set; } = new();
    public Dictionary<string, DateTime> TitleAcquired { get; set; } = new();
    public string? EquippedTitle { get; set; }

    public List<MailRecord> Mails { get; set; } = new();

    /// <summary>Match results whose experience the double-experience ad already doubled.</summary>
    public List<long> DoubledResults { get; set; } = new();

    /// <summary>How many battle-pass skins were handed out.</summary>
    public int BattlePassGranted { get; set; }
}
