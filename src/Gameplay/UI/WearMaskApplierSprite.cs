using Code.AssetRecords;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>
/// Shows a skin's wear on the sprite renderer of its object (the weapon in a character's hand). Unlike the
/// image applier, an empty id clears the wear, and clearing restores the renderer's default material and
/// destroys the instance.
/// </summary>
public sealed class WearMaskApplierSprite : Component
{
    public const string ConfigResourcePath = WearMaskClassState.ConfigResourcePath;
    public const string ShaderName = "Custom/Sprite/WearMask";
    public const float Epsilon = 1e-4f;

    /// <summary>The class's shared material and config in a world.</summary>
    internal static WearMaskClassState ClassStateIn(EngineWorld world) => world.GetOrAddService(_ => new ClassState());

    public WearMaskConfig? config;
    public Shader? wearShader;

    private SpriteRenderer? _spriteRenderer;
    private Material? _materialInstance;
    private Material? _defaultMaterial;

    public void SetWearParams(string? itemUniqueId, float wearValue)
    {
        if (wearValue < 0f || float.IsNaN(wearValue))
        {
            ClearWear();
            return;
        }
        if (wearValue > 1f) wearValue = 1f;
        else if (wearValue <= Epsilon)
        {
            ClearWear();
            return;
        }
        if (string.IsNullOrEmpty(itemUniqueId))
        {
            ClearWear();
            return;
        }
        var renderer = FindRenderer();
        if (renderer == null) return;
        var state = ClassStateIn(World);
        var cfg = state.GetEffectiveConfig(config);
        if (cfg?.wearMaskTexture == null)
        {
            ClearWear();
            return;
        }
        if (!state.EnsureSharedMaterial(wearShader, cfg)) return;
        _materialInstance = state.SetUp(_materialInstance, cfg, itemUniqueId, wearValue);
        if (MaterialBindings.Get(renderer) != _materialInstance) MaterialBindings.Set(renderer, _materialInstance);
    }

    /// <summary>The renderer gets its default material back and the wear material is destroyed.</summary>
    public void ClearWear()
    {
        var renderer = FindRenderer();
        if (renderer != null) MaterialBindings.Set(renderer, _defaultMaterial);
        _materialInstance?.Destroy();
        _materialInstance = null;
    }

    protected override void Awake()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer != null) _defaultMaterial = MaterialBindings.Get(_spriteRenderer);
    }

    protected override void OnDestroy()
    {
        _materialInstance?.Destroy();
        _materialInstance = null;
    }

    private SpriteRenderer? FindRenderer()
    {
        if (!Alive(_spriteRenderer)) _spriteRenderer = GetComponent<SpriteRenderer>();
        return _spriteRenderer;
    }

    private sealed class ClassState() : WearMaskClassState(ShaderName, "[WearMaskApplierSprite] Shader 'Custom/Sprite/WearMask' not found.");
}
