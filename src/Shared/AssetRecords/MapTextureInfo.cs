using System.Numerics;
using QEX.Engine.Rendering;

namespace Code.AssetRecords;

/// <summary>Where a map's picture lies in the world: its centre and the distance from the centre to its edge.</summary>
public sealed class MapTextureInfo
{
    public Sprite? mapSprite;

    /// <summary>World distance from the picture's centre to its edge, the same for both axes.</summary>
    public float scale = 1f;

    /// <summary>The world point at the picture's centre.</summary>
    public Vector2 offset;

    /// <summary>A world point on a picture of the given size, measured from the picture's centre.</summary>
    public Vector2 WorldToPicture(Vector2 world, Vector2 pictureSize) => (world - offset) / scale * (pictureSize * 0.5f);

    public Vector2 PictureToWorld(Vector2 picturePoint, Vector2 pictureSize) => picturePoint / (pictureSize * 0.5f) * scale + offset;

    /// <summary>The picture a map shows: every variant "Base_suffix" shares the one of its base name; a name without underscore is whole.</summary>
    public static string PictureNameOf(string mapName)
    {
        var underscore = mapName.LastIndexOf('_');
        return underscore < 0 ? mapName : mapName[..underscore];
    }
}
