namespace QEX.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the reference resolution, blending width and height by the match value.</summary>
    ScaleWithScreenSize,
}
