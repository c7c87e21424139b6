using CommonUtil;
using Framework.UI;
using QEX.Engine;

namespace UI;

/// <summary>
/// Hides its panel once the cursor, free while the panel was up, is locked again: the return key that
/// opened an in-match menu closes it and every menu opened from it. Without a cursor lock in the scene it
/// does nothing.
/// </summary>
public sealed class CloseOnCursorLock : Component
{
    private bool _sawCursorFree;

    protected override void OnEnable() => _sawCursorFree = false;

    protected override void Update()
    {
        if (MouseHider.InstanceIn(World) is not { } mouse) return;
        if (!mouse.IsLocked())
        {
            _sawCursorFree = true;
            return;
        }
        if (!_sawCursorFree) return;
        _sawCursorFree = false;
        if (GetComponent<BasePanel>() is { } panel && PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(panel))
            panels.HidePanel(panel);
    }
}
