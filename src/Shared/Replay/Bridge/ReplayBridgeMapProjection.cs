namespace Code.Replay.Bridge;

/// <summary>
/// World positions to normalised map-image coordinates: the world square of half-size <see cref="Scale"/>
/// centred on the offset maps onto the unit square.
/// </summary>
public class ReplayBridgeMapProjection
{
    private const float MinScale = 0.0001f;

    private readonly bool _calibrated;

    public ReplayBridgeMapProjection(float offsetX, float offsetY, float scale, bool calibrated)
    {
        OffsetX = offsetX;
        OffsetY = offsetY;
        Scale = IsUsableScale(scale) ? scale : 1f;
        _calibrated = calibrated;
    }

    public float OffsetX;
    public float OffsetY;
    public float Scale;

    public static ReplayBridgeMapProjection Uncalibrated => new(0, 0, 1, false);

    public bool Calibrated => _calibrated && IsUsableScale(Scale);

    public static bool IsUsableScale(float scale) => scale > MinScale && float.IsFinite(scale);

    public float ToU(float worldX) => (worldX - OffsetX) / Scale * 0.5f + 0.5f;

    public float ToV(float worldY) => (worldY - OffsetY) / Scale * 0.5f + 0.5f;

    public void ToWorld(float u, float v, out float worldX, out float worldY)
    {
        worldX = (2 * u - 1) * Scale + OffsetX;
        worldY = (2 * v - 1) * Scale + OffsetY;
    }

    /// <summary>The map name without its last "_" part, so variants of one map share its image and calibration.</summary>
    public static string ResolveMapKey(string? map)
    {
        if (string.IsNullOrEmpty(map)) return "";
        var cut = map.LastIndexOf('_');
        return cut <= 0 ? map : map[..cut];
    }
}
