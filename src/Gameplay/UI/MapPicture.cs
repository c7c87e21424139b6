using System.Numerics;
using Code.AssetRecords;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace UI;

/// <summary>What the minimap and the map-mark panel share: finding a map's picture record and holding the picture in view.</summary>
public static class MapPicture
{
    /// <summary>
    /// The picture record of a map's base name from the content, or null with a warning: when there is none, or
    /// when its scale is no positive number (every point would land at infinity).
    /// </summary>
    public static MapTextureInfo? Load(EngineWorld world, string pictureName)
    {
        MapTextureInfo? info;
        using (world.MakeCurrent()) info = GameplayContent.LoadAssetOrNull<MapTextureInfo>("MapTextures/" + pictureName, ".asset");
        if (info == null)
        {
            SDebug.LogWarning("MapTextureInfo for " + pictureName + " not found.");
            return null;
        }
        if (!(info.scale > 0f) || !float.IsFinite(info.scale))
        {
            SDebug.LogWarning("MapTextureInfo for " + pictureName + " has no usable scale (" + info.scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").");
            return null;
        }
        return info;
    }

    /// <summary>
    /// Where the picture's centre goes for a wanted one, held on each axis so that a picture larger than the
    /// view (less its margin) keeps covering it; the tests run as stated for a smaller picture too.
    /// </summary>
    public static Vector2 Hold(Vector2 wanted, Vector2 view, Vector2 picture, float margin) =>
        new(HoldAxis(wanted.X, (view.X - margin) / 2f, picture.X / 2f), HoldAxis(wanted.Y, (view.Y - margin) / 2f, picture.Y / 2f));

    private static float HoldAxis(float p, float halfView, float halfPicture) =>
        p < halfView - halfPicture ? halfView - halfPicture : p > halfPicture - halfView ? halfPicture - halfView : p;
}
