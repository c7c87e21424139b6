namespace QEX.Engine.Rendering;

/// <summary>One immediate-mode drawing: a label when <see cref="Text"/> is set, else a tinted texture.</summary>
internal sealed record ImmediateGuiCommand(Rect Rect, string? Text, float FontSize, Color Color, Texture2D? Texture);
