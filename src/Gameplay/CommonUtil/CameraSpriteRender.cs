using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace CommonUtil;

/// <summary>
/// A camera drawn into a screen-sized picture shown by a sprite, which, placed
/// <see cref="distanceToSpriteSurface"/> in front of a camera with the same field of view, fills the screen.
/// The camera draws only when asked (<see cref="Render"/>, or after every frame's updates with
/// <see cref="renderPerUpdate"/>), so the sprite keeps the last snapshot: the flash effect's frozen view.
/// </summary>
public sealed class CameraSpriteRender : Component
{
    public Camera? renderCamera;
    public bool renderPerUpdate;
    public float distanceToSpriteSurface;

    /// <summary>Raised once with the sprite when it is made.</summary>
    public event Action<Sprite>? setSprite;

    private RenderTexture? _renderTexture;
    private Rect _rect;
    private Sprite? _sprite;

    protected override void Start()
    {
        renderCamera ??= GetComponent<Camera>();
        if (renderCamera == null) throw new InvalidOperationException($"{GameObject.Name} has no camera to render into a sprite.");
        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        _renderTexture = new RenderTexture(width, height) { Name = GameObject.Name };
        _rect = new Rect(0f, 0f, width, height);
        _sprite = new Sprite(_renderTexture, _rect, new Vector2(0.5f, 0.5f), GetPixelPerUnit());
        setSprite?.Invoke(_sprite);
        renderCamera.TargetTexture = _renderTexture;
        renderCamera.Enabled = false;
    }

    /// <summary>Screen pixels per world unit of a sprite filling the view at <see cref="distanceToSpriteSurface"/>.</summary>
    public float GetPixelPerUnit()
    {
        var fov = renderCamera?.FieldOfView ?? 60f;
        return Screen.Height / (distanceToSpriteSurface * MathF.Tan(fov * 0.5f * EngineMath.Deg2Rad) * 2f);
    }

    /// <summary>Draws the camera into the picture in the coming frame's render.</summary>
    public void Render() => renderCamera?.Render();

    public Sprite? GetSprite() => _sprite;

    protected override void LateUpdate()
    {
        if (renderPerUpdate) Render();
    }
}
