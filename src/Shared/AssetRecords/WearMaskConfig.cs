using QEX.Engine.Rendering;

namespace Code.AssetRecords;

/// <summary>How the wear of a skin is drawn: the ranges from which each item's mask placement is derived.</summary>
public sealed class WearMaskConfig
{
    public const float MinScale = 0.01f;
    public const float MaxScale = 2.0f;

    /// <summary>Greyscale wear mask: white = worn, black = no wear.</summary>
    public Texture2D? wearMaskTexture { get; set; }

    /// <summary>The aged look whose colour covers the skin where it is worn.</summary>
    public Texture2D? wornTexture { get; set; }

    private float _scaleMin = 0.85f;
    private float _scaleMax = 1.15f;

    public float scaleMin
    {
        get => _scaleMin;
        set => _scaleMin = Math.Clamp(value, MinScale, MaxScale);
    }

    public float scaleMax
    {
        get => _scaleMax;
        set => _scaleMax = Math.Clamp(value, MinScale, MaxScale);
    }

    /// <summary>Rotate the mask by a random 0 to 360 degrees.</summary>
    public bool randomRotation { get; set; } = true;

    /// <summary>Texture-space offset bounds; any value is taken.</summary>
    public float offsetMin { get; set; } = -0.1f;

    public float offsetMax { get; set; } = 0.1f;

    /// <summary>(smaller, larger) of the two scale bounds, so reversed bounds still form a range.</summary>
    public (float Min, float Max) GetValidatedScaleRange() => (MathF.Min(_scaleMin, _scaleMax), MathF.Max(_scaleMin, _scaleMax));

    public (float Min, float Max) GetValidatedOffsetRange() => (MathF.Min(offsetMin, offsetMax), MathF.Max(offsetMin, offsetMax));
}
