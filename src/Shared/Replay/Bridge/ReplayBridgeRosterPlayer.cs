namespace Code.Replay.Bridge;

/// <summary>One roster entry of "hello".</summary>
public class ReplayBridgeRosterPlayer
{
    public int index;
    /// <summary>The account's player id.</summary>
    public long id;
    public string? name;
    public string? nicknameColor;
    public bool isBot;
    public int team;
    public string? teamName;
    /// <summary>0 Alpha, 1 Beta, 2 observer, -1 unknown.</summary>
    public int playerGroup;
}
