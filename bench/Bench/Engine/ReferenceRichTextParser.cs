/*
 * Splits marked-up text into styled runs and line breaks in one left-to-right scan. Characters
 * gather in a pending buffer, while two stacks and a depth counter hold the nested colours, sizes
 * and bold. Each recognised tag flushes the buffer before it changes the style, so text keeps the
 * style in force when it was read. Anything not recognised as a tag stays as literal text.
 */
using System.Globalization;
using System.Text;
using QEX.Engine;
using QEX.Engine.UI;

namespace QEX.Bench.Engine;

/// <summary>
/// The rich-text parser as it was before runs were gathered by style: each tag flushed its text and a run
/// of the same style was merged by concatenation, quadratic in the text. Kept as the benchmarks' reference.
/// </summary>
public static class ReferenceRichTextParser
{
    public static List<TextRun> Parse(string text, Color color, float fontSize, bool bold)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var boldDepth = 0;
        var pending = new StringBuilder();

        Color CurrentColor() => colors.Count > 0 ? colors.Peek() : color;
        float CurrentSize() => sizes.Count > 0 ? sizes.Peek() : fontSize;
        bool CurrentBold() => bold || boldDepth > 0;

        void Flush()
        {
            if (pending.Length == 0) return;
            var run = new TextRun(pending.ToString(), CurrentColor(), CurrentSize(), CurrentBold());
            pending.Clear();
            // Merges only when everything but the text matches and the last run is no line break.
            // In "a<b></b>c" the second flush finds nothing pending, so "c" joins "a" as "ac".
            if (runs.Count > 0 && runs[^1] is { LineBreak: false } last && last with { Text = run.Text } == run)
                runs[^1] = last with { Text = last.Text + run.Text };
            else runs.Add(run);
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                runs.Add(new TextRun("", CurrentColor(), CurrentSize(), CurrentBold(), LineBreak: true));
                i++;
                continue;
            }
            if (ch == '<' && TryReadTag(text, i, out var tag, out var end))
            {
                var handled = true;
                // A closing tag with nothing open is still consumed, and changes no style.
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth++; }
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); if (boldDepth > 0) boldDepth--; }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); if (colors.Count > 0) colors.Pop(); }
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { Flush(); if (sizes.Count > 0) sizes.Pop(); }
                else if (TryValue(tag, "color", out var colorText) && Color.TryParseHtml(colorText, out var tagColor)) { Flush(); colors.Push(tagColor); }
                else if (TryValue(tag, "size", out var sizeText) && TryParseSize(sizeText, out var tagSize)) { Flush(); sizes.Push(tagSize); }
                else handled = false;

                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            // An unhandled tag advances by one character only, so "<i>x" comes out whole as
            // literal text.
            pending.Append(ch);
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
            // A second '<' or a line end abandons the tag, so in "1 < 2 <b>" the first '<' is
            // literal and the later tag still counts.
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
        // The length check keeps the index in range and rejects "color=" with no value.
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '=' ||
            !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = tag[(name.Length + 1)..].Trim();
        // Requiring two characters stops a lone quote from matching itself, which would make the
        // slice throw. Empty quotes leave nothing and fail below.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    /// <summary>
    /// Signs, exponents and spaces are refused: "12.5" passes, "-4" and "1e3" do not. The finite
    /// check catches digits too large for a float.
    /// </summary>
    private static bool TryParseSize(string value, out float size) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0f && float.IsFinite(size);
}
