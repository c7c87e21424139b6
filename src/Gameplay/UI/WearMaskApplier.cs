using Code.AssetRecords;
using QEX.Engine;
using QEX.Engine.Materials;

namespace UI;

/// <summary>
/// Shows a skin's wear on the UI image of its object: a material of its own, copied from the class's shared
/// wear material, placed by the item's unique id. An empty id still draws wear (placed by seed 42).
/// </summary>
public sealed class WearMaskApplier : Component
{
    public const string ConfigResourcePath = WearMaskClassState.ConfigResourcePath;
    public const string ShaderName = "Custom/UI/WearMask";
    public const float Epsilon = 1e-4f;

    /// <summary>The class's shared material and config in a world.</summary>
    internal static WearMaskClassState ClassStateIn(EngineWorld world) => world.GetOrAddService(_ => new ClassState());

    public WearMaskConfig? config;
    public Shader? wearShader;

    private string _itemUniqueId = "";
    private float _wearValue;
    private Component? _image;
    private Material? _materialInstance;

    public string ItemUniqueId => _itemUniqueId;
    public float WearValue => _wearValue;

    public void SetWearParams(string? itemUniqueId, double? wearValue = null)
    {
        _itemUniqueId = itemUniqueId ?? "";
        var wear = wearValue.HasValue ? (float)wearValue.Value : 0f;
        _wearValue = float.IsNaN(wear) ? 0f : Math.Clamp(wear, 0f, 1f);
        ApplyWear();
    }

    public void ApplyWear()
    {
        var image = FindImage();
        if (image == null) return;
        var state = ClassStateIn(World);
        var cfg = state.GetEffectiveConfig(config);
        if (cfg?.wearMaskTexture == null || _wearValue <= Epsilon)
        {
            MaterialBindings.Set(image, null);
            return;
        }
        if (!state.EnsureSharedMaterial(wearShader, cfg)) return;
        _materialInstance = state.SetUp(_materialInstance, cfg, _itemUniqueId, _wearValue);
        MaterialBindings.Set(image, _materialInstance);
    }

    /// <summary>The image draws with its default again; the material instance is kept for the next wear.</summary>
    public void ClearWear()
    {
        _wearValue = 0f;
        _itemUniqueId = "";
        if (_image != null) MaterialBindings.Set(_image, null);
    }

    protected override void Awake() => FindImage();

    protected override void OnDestroy()
    {
        _materialInstance?.Destroy();
        _materialInstance = null;
    }

    private Component? FindImage()
    {
        if (!Alive(_image)) _image = GetComponent<IMaterialTarget>() as Component;
        return _image;
    }

    private sealed class ClassState() : WearMaskClassState(ShaderName,
        "[WearMaskApplier] Shader 'Custom/UI/WearMask' not found. Assign it to WearMaskApplier.wearShader or WearMaskConfig.wearShader.");
}
