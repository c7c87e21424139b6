using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A rectangle of plain colour, or a sprite tinted by the colour; optionally only partly filled. A material
/// bound to it (<see cref="MaterialBindings"/>) draws it through that material's shader.
/// </summary>
public sealed class Image : Graphic, IMaterialTarget
{
    private float _fillAmount = 1f;
    private UiRectCommand? _command;

    /// <summary>Location of the texture shown; null draws the plain colour.</summary>
    public string? SpriteLocation { get; set; }

    /// <summary>A sprite shown instead of <see cref="SpriteLocation"/>: its part of its texture, whatever the texture's source.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Fraction shown, from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    public override void AppendDrawCommands(List<UiDrawCommand> commands, UiDrawContext context)
    {
        var color = Color * StateTint;
        color = color.WithAlpha(color.A * context.Alpha);
        if (color.A <= 0f || _fillAmount <= 0f) return;

        var rect = context.ScreenRect;
        var texture = Sprite?.Texture;
        var target = texture == null ? Sprite?.RenderTarget : null;
        var (width, height) = texture != null ? (texture.Width, texture.Height) : target != null ? (target.Width, target.Height) : (0, 0);
        var uv = width <= 0 || height <= 0 ? new Rect(0f, 0f, 1f, 1f)
            : new Rect(Sprite!.Rect.X / width, Sprite.Rect.Y / height, Sprite.Rect.Width / width, Sprite.Rect.Height / height);
        if (_fillAmount < 1f)
        {
            if (FillMethod == ImageFillMethod.Horizontal)
            {
                rect = rect with { Width = rect.Width * _fillAmount };
                uv = uv with { Width = uv.Width * _fillAmount };
            }
            else
            {
                rect = rect with { Height = rect.Height * _fillAmount };
                uv = uv with { Height = uv.Height * _fillAmount };
            }
        }
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var material = MaterialBindings.Get(this);
        if (!Material.Alive(material)) material = null;
        // The same look as the last frame draws with the same command, so an unchanged screen makes nothing new.
        if (_command is not { } last || last.Rect != rect || last.Color != color || !ReferenceEquals(last.TextureLocation, SpriteLocation)
            || last.Uv != uv || !ReferenceEquals(last.Material, material) || !ReferenceEquals(last.Texture, texture) || !ReferenceEquals(last.Target, target)
            || last.Rotation != context.Rotation)
            _command = new UiRectCommand(rect, color, SpriteLocation, uv, material, texture, target, context.Rotation);
        commands.Add(_command);
    }
}
