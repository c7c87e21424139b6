using Code.Framework.Singleton;
using QEX.Engine.Input;

namespace CommonUtil;

/// <summary>The cursor lock of keyboard-and-mouse play; the cursor is freed when the scene's singleton goes.</summary>
public sealed class MouseHider : MonoSingleton<MouseHider>
{
    protected override bool IsPersistent => false;

    public void HideMouse()
    {
        var input = InputSystem.Of(World);
        input.CursorLockState = CursorLockMode.Locked;
        input.CursorVisible = false;
    }

    public void ShowMouse()
    {
        var input = InputSystem.Of(World);
        input.CursorLockState = CursorLockMode.None;
        input.CursorVisible = true;
    }

    public bool IsLocked() => InputSystem.Of(World).CursorLockState == CursorLockMode.Locked;

    protected override void OnSingletonDestroy() => ShowMouse();
}
