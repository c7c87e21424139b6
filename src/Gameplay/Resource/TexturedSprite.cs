using QEX.Engine;
using QEX.Engine.Rendering;

namespace Code.Resource;

/// <summary>
/// Gives the object's sprite renderer a picture shipped beside the app (a location such as
/// "textures/items/hegrenade.png") at the given world size, when it has no sprite.
/// </summary>
public sealed class TexturedSprite : Component
{
    public string texture = "";
    public float width = 0.2f;
    public float height = 0.2f;
    public float pixelsPerUnit = 128f;

    protected override void Awake()
    {
        if (string.IsNullOrWhiteSpace(texture) || !(pixelsPerUnit > 0f) || GetComponent<SpriteRenderer>() is not { Sprite: null } renderer) return;
        var pixels = new Texture2D(texture, Math.Max(1, (int)MathF.Round(width * pixelsPerUnit)), Math.Max(1, (int)MathF.Round(height * pixelsPerUnit)));
        renderer.Sprite = Sprite.Create(pixels, pixelsPerUnit);
    }
}
