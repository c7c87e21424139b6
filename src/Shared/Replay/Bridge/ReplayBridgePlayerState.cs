namespace Code.Replay.Bridge;

/// <summary>One roster player in "state".</summary>
public class ReplayBridgePlayerState
{
    public int index;
    public string? name;
    public string? nicknameColor;
    public bool isBot;
    /// <summary>The player has taken part so far.</summary>
    public bool active;
    public int team;
    public string? teamName;
    public int playerGroup;
    public bool alive;
    public bool positionValid;
    /// <summary>0 dead, -1 unknown.</summary>
    public int hp = -1;
    public int armor;
    public bool helmet;
    public bool kit;
    public bool hasEconomy;
    public int money = -1;
    public int ammo;
    public int reserve;
    public int kills;
    public int deaths;
    public int assists;
    /// <summary>Flash blindness 0..255.</summary>
    public int flash;
    public float x = -1;
    public float y = -1;
    /// <summary>Map position, only with a calibrated projection.</summary>
    public float u = -1;
    public float v = -1;
    /// <summary>Facing, radians.</summary>
    public float angle;
    public string? held;
    public string? primary;
    public string? secondary;
    public List<string>? nades = [];
    public bool hasBomb;
    public List<string>? items = [];
    public bool disconnected;
    public bool scoped;
    public bool planting;
    public bool defusing;
    public bool isTarget;
}
