namespace QEX.Engine.UI;

/// <summary>Which way a partly filled image grows: from the left edge or from the bottom edge.</summary>
public enum ImageFillMethod
{
    Horizontal,
    Vertical,
}
