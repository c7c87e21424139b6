using Code.CommonUtil;

namespace UI;

/// <summary>A HUD button that takes its stored layout each time it is enabled and whenever its layout is saved.</summary>
public sealed class CustomButtonLoader : CustomButton
{
    private CustomButtonManager? _manager;

    protected override void Awake()
    {
        base.Awake();
        _manager = CustomButtonManager.InstanceIn(World);
        CustomButtonOriginInfo = _manager?.GetOriginCustomButtonInfo(id);
    }

    protected override void OnEnable()
    {
        if (_manager == null) return;
        ApplyStored();
        _manager.OnCustomButtonSaved += OnSaved;
    }

    protected override void OnDisable()
    {
        if (_manager != null) _manager.OnCustomButtonSaved -= OnSaved;
    }

    private void OnSaved(string savedId)
    {
        if (savedId == id) ApplyStored();
    }

    private void ApplyStored()
    {
        if (Apply(_manager!.GetCustomButtonInfo(id))) SDebug.LogWarning("[CustomButton] 按键 " + id + " 的布局超出画布，已移回画布内");
    }
}
