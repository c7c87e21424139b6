using Code.AssetRecords;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Materials;

namespace UI;

/// <summary>
/// What one wear-mask component class keeps in a world: its shared material and the config asset loaded
/// once from that world's content; and the shader property ids and material set-up both classes share.
/// Each class derives its own state type, its key among the world's services.
/// </summary>
internal abstract class WearMaskClassState
{
    public const string ConfigResourcePath = "WearMaskConfig";

    public static readonly int WearTexId = Shader.PropertyToID("_WearTex");
    public static readonly int WornTexId = Shader.PropertyToID("_WornTex");
    public static readonly int WearOpacityId = Shader.PropertyToID("_WearOpacity");
    public static readonly int WearUVScaleId = Shader.PropertyToID("_WearUVScale");
    public static readonly int WearUVRotationId = Shader.PropertyToID("_WearUVRotation");
    public static readonly int WearUVOffsetId = Shader.PropertyToID("_WearUVOffset");

    private readonly string _shaderName;
    private readonly string _missingShaderMessage;
    private WearMaskConfig? _cachedConfig;
    private bool _configLoaded;

    protected WearMaskClassState(string shaderName, string missingShaderMessage)
    {
        _shaderName = shaderName;
        _missingShaderMessage = missingShaderMessage;
    }

    public Material? SharedMaterial { get; private set; }

    /// <summary>
    /// The component's own config, else the class's asset. A load that finds nothing is remembered; one that
    /// throws (the resource loader not ready yet) is tried again next time.
    /// </summary>
    public WearMaskConfig? GetEffectiveConfig(WearMaskConfig? own)
    {
        if (own != null) return own;
        if (_configLoaded) return _cachedConfig;
        try
        {
            _cachedConfig = ResLoader.LoadSync<WearMaskConfig>(ResourceLocationMapper.ClientConfig(ConfigResourcePath, ".asset"));
            _configLoaded = true;
        }
        catch (Exception)
        {
            _cachedConfig = null;
        }
        return _cachedConfig;
    }

    /// <summary>Makes the class's shared material on the first shader found; false (and an error) without one.</summary>
    public bool EnsureSharedMaterial(Shader? componentShader, WearMaskConfig? config)
    {
        if (Material.Alive(SharedMaterial)) return true;
        var shader = componentShader ?? config?.wearShader ?? Shader.Find(_shaderName);
        if (shader == null)
        {
            EngineLog.Error(_missingShaderMessage);
            return false;
        }
        SharedMaterial = new Material(shader);
        return true;
    }

    /// <summary>Fills the component's material (copied from the shared one on first need) for one item and wear.</summary>
    public Material SetUp(Material? instance, WearMaskConfig config, string? itemUniqueId, float wear)
    {
        if (!Material.Alive(instance)) instance = new Material(SharedMaterial!);
        SetTexture(instance!, WearTexId, config.wearMaskTexture);
        SetTexture(instance!, WornTexId, config.wornTexture);
        instance!.SetFloat(WearOpacityId, wear);
        var uv = WearUVParamGenerator.Generate(itemUniqueId, config);
        instance.SetVector(WearUVScaleId, new System.Numerics.Vector4(uv.scaleX, uv.scaleY, 0f, 0f));
        instance.SetFloat(WearUVRotationId, uv.rotation);
        instance.SetVector(WearUVOffsetId, new System.Numerics.Vector4(uv.offsetX, uv.offsetY, 0f, 0f));
        return instance;
    }

    private static void SetTexture(Material material, int id, QEX.Engine.Rendering.Texture2D? texture)
    {
        material.SetTexture(id, texture);
        material.SetTextureScale(id, System.Numerics.Vector2.One);
        material.SetTextureOffset(id, System.Numerics.Vector2.Zero);
    }
}
