namespace QEX.Engine.UI;

/// <summary>
/// One thing for a backend to draw, in screen pixels with the origin at the bottom-left and y up.
/// Commands come in drawing order: later ones cover earlier ones.
/// </summary>
public abstract record UiDrawCommand;
