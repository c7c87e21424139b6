using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>One run of text in one style and font (null: the default faces), with its outline if any; <see cref="Position"/> is its top-left corner (the larger y).</summary>
public sealed record UiTextCommand(string Text, Vector2 Position, float FontSize, Color Color, bool Bold, FontAsset? Font = null, TextOutline? Outline = null) : UiDrawCommand;
