namespace QEX.Engine.Input;

public enum CursorLockMode
{
    None,
    /// <summary>Held at the window's centre; the mouse reports only movement.</summary>
    Locked,
    /// <summary>Kept inside the window.</summary>
    Confined,
}
