using System.Text.Json.Serialization;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace Code.AssetRecords;

/// <summary>How the wear of a skin is drawn: the mask and worn textures, the shader, and the ranges of the mask's placement.</summary>
public sealed class WearMaskConfig
{
    public const float MinScale = 0.01f;
    public const float MaxScale = 2.0f;

    private float _scaleMin = 0.85f;
    private float _scaleMax = 1.15f;

    /// <summary>Greyscale mask: white is worn, black untouched. Without it no wear is drawn.</summary>
    public Texture2D? wearMaskTexture;

    /// <summary>The aged look whose colour covers the skin where it is worn.</summary>
    public Texture2D? wornTexture;

    [JsonIgnore]
    public Shader? wearShader;

    public bool randomRotation = true;

    public float offsetMin = -0.1f;

    public float offsetMax = 0.1f;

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

    /// <summary>The scale bounds, smaller first.</summary>
    public (float min, float max) GetValidatedScaleRange() => Ordered(_scaleMin, _scaleMax);

    /// <summary>The offset bounds, smaller first.</summary>
    public (float min, float max) GetValidatedOffsetRange() => Ordered(offsetMin, offsetMax);

    private static (float, float) Ordered(float a, float b) => a <= b ? (a, b) : (b, a);
}
