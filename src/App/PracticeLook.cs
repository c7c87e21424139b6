using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>
/// What the practice sessions add to the shipped look (characters, maps and items draw themselves from their
/// content): the pictures of hits, from the generated pictures shipped beside the app.
/// </summary>
internal static class PracticeLook
{
    public const string GraphicsChildName = "Graphics";
    public const string BloodTexture = "textures/effects/blood.png";
    public const string SparkTexture = "textures/effects/impact_spark.png";

    private const int EffectOrder = 21;

    /// <summary>Draws a square effect picture of <paramref name="pixels"/> on the object, <paramref name="size"/> units across, above the characters.</summary>
    public static SpriteRenderer AddEffect(GameObject obj, string texture, int pixels, float size)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(texture, pixels, pixels), pixels / size);
        renderer.SortingOrder = EffectOrder;
        return renderer;
    }

}
