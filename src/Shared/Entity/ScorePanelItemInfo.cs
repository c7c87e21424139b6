namespace Code.Entity;

/// <summary>One scoreboard row. <see cref="Money"/> -1 means the viewer may not see the amount.</summary>
public sealed class ScorePanelItemInfo
{
    public long PlayerId;
    public string? Nickname;
    public string? NicknameColor;
    public int KillCount;
    public int DeathCount;
    public int AssistCount;
    public bool Disconnected;
    public bool Alive;
    public int Money = -1;
    public int Armor;
    public bool HasHelmet;
    public bool HasDefuseKit;
}
