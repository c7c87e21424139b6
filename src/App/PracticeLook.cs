using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>
/// How the practice sessions' characters look, from the generated pictures shipped beside the app: figures in
/// their side's colours holding their hand item (the maps draw themselves).
/// </summary>
internal static class PracticeLook
{
    public const string GraphicsChildName = "Graphics";
    public const string HandChildName = "Hand";
    public const string CounterTerroristFigure = "textures/characters/ct.png";
    public const string TerroristFigure = "textures/characters/t.png";
    public const string BloodTexture = "textures/effects/blood.png";
    public const string SparkTexture = "textures/effects/impact_spark.png";

    /// <summary>Where the figures hold their item, in units from the character's centre.</summary>
    public static readonly Vector3 HandPoint = new(0.07f, 0.3f, 0f);

    private const float SpritePixelsPerUnit = 128f;
    private const int FigurePixels = 128;
    private const int FigureOrder = 4;
    private const int EffectOrder = 21;

    /// <summary>
    /// Gives a character its figure on the smoothed "Graphics" child, switched by its side, and holds its item in
    /// the figure's hands there, so both move together between ticks.
    /// </summary>
    public static void AddCharacter(GameObject character)
    {
        var graphics = character.Transform.Find(GraphicsChildName)?.GameObject ?? character;
        var figure = graphics.AddComponent<SpriteRenderer>();
        figure.SortingOrder = FigureOrder;
        if (character.GetComponent<TeamControl>() is { } team)
        {
            team.ctSprite = Figure(CounterTerroristFigure);
            team.tSprite = Figure(TerroristFigure);
            team.spriteRenderer = figure;
        }
        else figure.Sprite = Figure(CounterTerroristFigure);
        if (character.GetComponent<VisibilityControl>() is { } visibility) visibility.spriteRenderer = figure;
        if (character.GetComponent<ItemManage>() is { } inventory)
        {
            var hand = Prefab.Child(graphics, HandChildName);
            hand.Transform.LocalPosition = HandPoint;
            inventory.hand = hand.Transform;
        }
    }

    /// <summary>Draws a square effect picture of <paramref name="pixels"/> on the object, <paramref name="size"/> units across, above the characters.</summary>
    public static SpriteRenderer AddEffect(GameObject obj, string texture, int pixels, float size)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(texture, pixels, pixels), pixels / size);
        renderer.SortingOrder = EffectOrder;
        return renderer;
    }

    private static Sprite Figure(string location) => Sprite.Create(new Texture2D(location, FigurePixels, FigurePixels), SpritePixelsPerUnit);
}
