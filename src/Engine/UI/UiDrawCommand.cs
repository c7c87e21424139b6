namespace QEX.Engine.UI;

/// <summary>
/// One thing for a backend to draw, in screen pixels with the origin at the top-left and y down (the
/// window's own convention). Commands come in drawing order: later ones cover earlier ones.
/// </summary>
public abstract record UiDrawCommand;
