using System.Globalization;
using System.Text;

namespace QEX.Engine.UI;

/// <summary>
/// Splits text with the tags &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; (any colour
/// text <see cref="Color.TryParseHtml"/> reads), &lt;b&gt;, &lt;size=N&gt; and &lt;size=N%&gt; (a share of the text's own size; and their closing tags) into
/// styled runs. Tags nest; each kind closes its own latest opening, so crossed tags still pair up. An opening tag never closed lasts to the end of the text, a
/// closing tag with nothing to close is dropped, and anything else in angle brackets (unknown tags, bad
/// values) is shown as it was written. Tag sizes are held between <see cref="MinTagSize"/> and <see cref="MaxTagSize"/>.
/// Everything between &lt;noparse&gt; and the next &lt;/noparse&gt; (or the end) is shown as written, in
/// the style around it; <see cref="Literal"/> wraps any text that way.
/// </summary>
public static class RichTextParser
{
    /// <summary>Smallest and largest size a tag may ask for, so no text line can cover the screen.</summary>
    public const float MinTagSize = 1f, MaxTagSize = 200f;

    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Rich text that shows <paramref name="text"/> exactly as written, whatever tags it holds: a no-parse run,
    /// in which each closing no-parse tag of the text is written as a "&lt;" outside the run followed by the rest.
    /// </summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var escaped = new StringBuilder("<noparse>", text.Length + 20);
        var from = 0;
        for (int at; (at = text.IndexOf(NoParseClose, from, StringComparison.OrdinalIgnoreCase)) >= 0; from = at + 1)
            escaped.Append(text, from, at - from).Append("</noparse><<noparse>");
        return escaped.Append(text, from, text.Length - from).Append(NoParseClose).ToString();
    }

    /// <summary>Runs without tags: the text split at line breaks only.</summary>
    public static List<TextRun> Plain(string text, Color color, float fontSize, bool bold)
    {
        var runs = new List<TextRun>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(new TextRun("", color, fontSize, bold, LineBreak: true));
            if (lines[i].Length > 0) runs.Add(new TextRun(lines[i], color, fontSize, bold));
        }
        return runs;
    }

    public static List<TextRun> Parse(string text, Color color, float fontSize, bool bold)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var boldDepth = 0;
        // Text is gathered until its style changes, so a run is built once however many tags leave the style as it was.
        var pending = new StringBuilder();
        (Color Color, float Size, bool Bold) pendingStyle = default;

        (Color, float, bool) CurrentStyle() => (colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : fontSize, bold || boldDepth > 0);

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new TextRun(pending.ToString(), pendingStyle.Color, pendingStyle.Size, pendingStyle.Bold));
            pending.Clear();
        }

        void Append(char ch)
        {
            var style = CurrentStyle();
            if (pending.Length > 0 && style != pendingStyle) Flush();
            pendingStyle = style;
            pending.Append(ch);
        }

        void LineBreak()
        {
            Flush();
            var (lineColor, lineSize, lineBold) = CurrentStyle();
            runs.Add(new TextRun("", lineColor, lineSize, lineBold, LineBreak: true));
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                LineBreak();
                i++;
                continue;
            }
            if (ch == '<' && TryReadTag(text, i, out var tag, out var end))
            {
                if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                {
                    var close = text.IndexOf(NoParseClose, end + 1, StringComparison.OrdinalIgnoreCase);
                    var stop = close < 0 ? text.Length : close;
                    for (var j = end + 1; j < stop; j++)
                    {
                        if (text[j] == '\n') LineBreak();
                        else Append(text[j]);
                    }
                    i = close < 0 ? text.Length : close + NoParseClose.Length;
                    continue;
                }
                var handled = true;
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) boldDepth++;
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); }
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count > 0) sizes.Pop(); }
                else if (TryValue(tag, "color", out var colorText) && Color.TryParseHtml(colorText, out var tagColor)) colors.Push(tagColor);
                else if (TryValue(tag, "size", out var sizeText) && TryParseSize(sizeText, fontSize, out var tagSize)) sizes.Push(tagSize);
                else handled = false;

                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryReadTag(string text, int start, out string tag, out int end)
    {
        tag = "";
        end = -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            var c = text[j];
            if (c == '<' || c == '\n') return false;
            if (c != '>') continue;
            if (j == start + 1) return false;
            tag = text.Substring(start + 1, j - start - 1);
            end = j;
            return true;
        }
        return false;
    }

    private static bool TryValue(string tag, string name, out string value)
    {
        value = "";
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '=' ||
            !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    private static bool TryParseSize(string value, float fontSize, out float size)
    {
        var percent = value.EndsWith('%');
        if (!float.TryParse(percent ? value[..^1] : value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) || !(size > 0f)) return false;
        if (percent) size = fontSize * size / 100f;
        size = Math.Clamp(size, MinTagSize, MaxTagSize);
        return true;
    }
}
