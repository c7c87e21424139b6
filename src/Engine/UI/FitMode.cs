namespace QEX.Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes its element on an axis.</summary>
public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}
