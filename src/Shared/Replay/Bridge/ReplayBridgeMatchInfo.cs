namespace Code.Replay.Bridge;

/// <summary>The match being shown, with the projection of its map image.</summary>
public class ReplayBridgeMatchInfo
{
    public string? matchId;
    public string? gameMode;
    public string? gameModeName;
    public string? map;
    public string? mapKey;
    /// <summary>World x, y of the map image's centre.</summary>
    public ReplayBridgePoint? mapOffset;
    /// <summary>World units from the centre to the image edge.</summary>
    public float mapScale = 1f;
    public bool mapCalibrated;
    public string? teamAlphaName;
    public string? teamBetaName;
    public int tickRate;
    public long startTick;
    public long endTick;
    public double durationSeconds;
    public int screenWidth;
    public int screenHeight;
}
