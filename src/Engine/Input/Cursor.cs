namespace QEX.Engine.Input;

/// <summary>The current world's cursor wishes; the window backend applies them.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => InputSystem.Of(EngineWorld.Current).CursorLockState;
        set => InputSystem.Of(EngineWorld.Current).CursorLockState = value;
    }

    public static bool Visible
    {
        get => InputSystem.Of(EngineWorld.Current).CursorVisible;
        set => InputSystem.Of(EngineWorld.Current).CursorVisible = value;
    }
}
