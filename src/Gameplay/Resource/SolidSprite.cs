using QEX.Engine;
using QEX.Engine.Rendering;

namespace Code.Resource;

/// <summary>Gives the object's sprite renderer a plain rectangle of the given world size when it has no sprite.</summary>
public sealed class SolidSprite : Component
{
    public float width = 0.2f;
    public float height = 0.2f;

    protected override void Awake()
    {
        if (GetComponent<SpriteRenderer>() is { Sprite: null } renderer) renderer.Sprite = Sprite.Solid(width, height);
    }
}
