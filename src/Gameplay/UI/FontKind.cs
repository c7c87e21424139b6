namespace UI;

/// <summary>The fonts a <see cref="TextFontBinder"/> picks from.</summary>
public enum FontKind
{
    Light = 0,
    Normal = 1,
    Liberation = 2,
}
