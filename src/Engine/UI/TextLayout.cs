/*
 * Turns styled runs into positioned text commands in two passes over the same lines: runs are
 * split at their breaks and every line is measured, then each run is placed from those figures.
 * Both public entry points share the splitting and measuring, so a measured block and a placed one
 * agree at equal scale. Nothing is kept between calls, and widths come wholly from the measurer
 * passed in.
 */
using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// Places styled runs inside a screen rectangle (y up): lines stack downward, each as
/// tall as its largest run times the line spacing, runs of one line share their bottom edge, and the
/// block is aligned as a whole. Text is not wrapped; it may overflow the rectangle.
/// </summary>
public static class TextLayout
{
    public static List<UiTextCommand> Layout(IReadOnlyList<TextRun> runs, Rect screenRect, float scale, TextAnchor alignment,
        float lineSpacing, float baseFontSize, float alpha, ITextMeasurer measurer, FontAsset? font = null, Color? tint = null)
    {
        var lines = SplitLines(runs);
        var (metrics, totalHeight) = Metrics(lines, scale, lineSpacing, baseFontSize, measurer, font);

        // Relies on the anchor values running left, centre, right within rows of top, middle,
        // bottom: value 5 gives column 2 and row 1, so right-aligned and vertically centred.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => screenRect.Max.Y,
            1 => screenRect.Center.Y + totalHeight * 0.5f,
            _ => screenRect.Y + totalHeight,
        };

        var commands = new List<UiTextCommand>();
        for (var i = 0; i < lines.Count; i++)
        {
            var (width, size, height) = metrics[i];
            var x = column switch
            {
                0 => screenRect.X,
                1 => screenRect.X + (screenRect.Width - width) * 0.5f,
                _ => screenRect.Max.X - width,
            };
            foreach (var run in lines[i])
            {
                var runSize = run.FontSize * scale;
                var color = tint is { } t ? run.Color * t : run.Color;
                color = color.WithAlpha(color.A * alpha);
                // The position is the run's top-left corner, so a smaller run starts lower to
                // share the bottom edge: beside a 40 px run, a 20 px one drops by 20 and both end
                // at top - 40.
                commands.Add(new UiTextCommand(run.Text, new Vector2(x, top - (size - runSize)), runSize, color, run.Bold, font));
                x += measurer.MeasureWidth(run.Text, runSize, run.Bold, font);
            }
            top -= height;
        }
        return commands;
    }

    /// <summary>The width of the widest line and the height of all lines, at scale 1.</summary>
    public static Vector2 Measure(IReadOnlyList<TextRun> runs, float lineSpacing, float baseFontSize, ITextMeasurer measurer, FontAsset? font = null)
    {
        var (metrics, totalHeight) = Metrics(SplitLines(runs), 1f, lineSpacing, baseFontSize, measurer, font);
        var width = 0f;
        foreach (var line in metrics) width = MathF.Max(width, line.Width);
        return new Vector2(width, totalHeight);
    }

    private static (List<(float Width, float Size, float Height)> Lines, float TotalHeight) Metrics(List<List<TextRun>> lines, float scale,
        float lineSpacing, float baseFontSize, ITextMeasurer measurer, FontAsset? font)
    {
        var metrics = new List<(float Width, float Size, float Height)>(lines.Count);
        var totalHeight = 0f;
        foreach (var line in lines)
        {
            var width = 0f;
            // Only an empty line takes the base size, which keeps blank lines from collapsing; a
            // line with runs starts at 0, so text smaller than the base makes a shorter line.
            var size = line.Count == 0 ? baseFontSize * scale : 0f;
            foreach (var run in line)
            {
                width += measurer.MeasureWidth(run.Text, run.FontSize * scale, run.Bold, font);
                size = MathF.Max(size, run.FontSize * scale);
            }
            var height = size * lineSpacing;
            metrics.Add((width, size, height));
            totalHeight += height;
        }
        return (metrics, totalHeight);
    }

    private static List<List<TextRun>> SplitLines(IReadOnlyList<TextRun> runs)
    {
        // One line exists from the start, so an empty run list still measures one blank line high,
        // and a trailing break adds another.
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in runs)
        {
            if (run.LineBreak) lines.Add(new List<TextRun>());
            else if (run.Text.Length > 0) lines[^1].Add(run);
        }
        return lines;
    }
}
