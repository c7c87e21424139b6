using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// A small object drawn as parts over one dark outline round all of them; each part is shaded as a rounded
/// form, darker towards its edge, and details (grooves, sights, markings) are laid on flat.
/// </summary>
public sealed class PartsDrawing(Frame frame, float outlineUnits = 0.009f)
{
    private readonly List<(Shape Shape, Func<Vector2, float, Rgba> Paint, bool Body)> _parts = [];

    public Frame Frame { get; } = frame;

    /// <summary>A body part, inside the outline; <paramref name="roundness"/> 0 is flat, 1 strongly rounded.</summary>
    public PartsDrawing Add(Shape shape, Rgba tone, float roundness = 0.5f)
    {
        var depth = Frame.S(0.02f);
        _parts.Add((shape, (_, d) => tone.Shade(0.7f + 0.3f * (1f - roundness) + 0.45f * roundness * Math.Clamp(-d / depth, 0f, 1f)), true));
        return this;
    }

    public PartsDrawing Detail(Shape shape, Rgba color)
    {
        _parts.Add((shape, (_, _) => color, false));
        return this;
    }

    /// <summary>Draws the outline (and a soft shadow of <paramref name="shadowOffset"/> units down-right, when given), then the parts in order.</summary>
    public Canvas Draw(float shadowOffset = 0f)
    {
        var canvas = Frame.Canvas;
        var body = _parts.Where(p => p.Body).Select(p => p.Shape).Aggregate((a, b) => a.Union(b));
        if (shadowOffset > 0f)
        {
            var offset = new Vector2(Frame.S(shadowOffset), Frame.S(shadowOffset));
            canvas.Fill(new Shape(p => body.Distance(p - offset), body.Bounds.Grow(Frame.S(shadowOffset))), Rgba.Black.WithAlpha(0.3f), Frame.S(0.02f));
        }
        canvas.Fill(body.Grow(Frame.S(outlineUnits)), Palette.Outline);
        foreach (var (shape, paint, _) in _parts) canvas.Fill(shape, paint);
        return canvas;
    }
}
