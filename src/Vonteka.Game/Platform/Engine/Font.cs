using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// The game's monospaced bitmap font: an atlas of square glyph cells for printable ASCII.
/// Every glyph advances one em, so a label's text is (characters × font size) wide.
/// </summary>
public sealed class BitmapFont
{
    BitmapFont(Sprite atlas, int cell, int pad, int columns, int first, int count, float lineAdvance)
    {
        LineAdvance = lineAdvance;
        Atlas = atlas;
        Cell = cell;
        Pad = pad;
        Columns = columns;
        First = first;
        Count = count;
    }

    public Sprite Atlas { get; }
    /// <summary>Pixel size of one glyph cell in the atlas.</summary>
    public int Cell { get; }
    /// <summary>Clear texels around the em square on each side of a cell.</summary>
    public int Pad { get; }
    public int Columns { get; }
    public int First { get; }
    public int Count { get; }
    /// <summary>
    /// Baseline to baseline at line spacing 1, in ems: the design's rows per line over its rows per
    /// glyph, so that consecutive lines keep blank rows between them and a descender clears the
    /// capitals under it.
    /// </summary>
    public float LineAdvance { get; }

    public static BitmapFont Parse(string json, Sprite atlas, string path)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        int cell = o.GetProperty("cell").GetInt32(), columns = o.GetProperty("columns").GetInt32();
        int first = o.GetProperty("first").GetInt32(), count = o.GetProperty("count").GetInt32();
        int pad = o.TryGetProperty("pad", out var p) ? p.GetInt32() : 0;
        int glyph = o.TryGetProperty("glyph", out var g) ? g.GetInt32() : 1;
        int line = o.TryGetProperty("line", out var l) ? l.GetInt32() : glyph;
        if (cell <= 0 || columns <= 0 || count <= 0 || pad < 0 || 2 * pad >= cell || glyph <= 0 || line < glyph)
            throw new InvalidDataException($"Font \"{path}\" has invalid metrics.");
        return new BitmapFont(atlas, cell, pad, columns, first, count, line / (float)glyph);
    }

    /// <summary>The glyph's cell in the atlas, or false for a character the font lacks (drawn as a blank).</summary>
    public bool TryGlyph(char c, out int column, out int row)
    {
        int index = c - First;
        if (index < 0 || index >= Count) { column = row = 0; return false; }
        column = index % Columns;
        row = index / Columns;
        return true;
    }
}

/// <summary>
/// Lays out a label's text in its box: lines split at newlines, each line aligned horizontally,
/// the block aligned vertically, one em per character. Shared by the renderer and tests.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// The label's text broken into lines that fit its box width: at spaces, greedily, as a text box
    /// that wraps does; a word longer than a line keeps its own line. Cached on the label, so drawing
    /// an unchanged label allocates nothing.
    /// </summary>
    public static string Wrapped(Label label, float boxWidth)
    {
        if (ReferenceEquals(label.wrapSource, label.Text) && label.wrapFontSize == label.FontSize && label.wrapWidth == boxWidth)
            return label.wrapped;
        label.wrapSource = label.Text;
        label.wrapFontSize = label.FontSize;
        label.wrapWidth = boxWidth;
        label.wrapped = Wrap(label.Text, label.FontSize > 0 ? (int)(boxWidth / label.FontSize + 1e-3f) : 0);
        return label.wrapped;
    }

    /// <summary>Breaks text at spaces so no line is longer than <paramref name="maxChars"/> where words allow.</summary>
    public static string Wrap(string text, int maxChars)
    {
        if (maxChars <= 0 || !NeedsWrap(text, maxChars)) return text;
        var result = new System.Text.StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            int lineLength = 0;
            foreach (var word in paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineLength > 0 && lineLength + 1 + word.Length > maxChars)
                {
                    result.Append('\n');
                    lineLength = 0;
                }
                if (lineLength > 0)
                {
                    result.Append(' ');
                    lineLength++;
                }
                result.Append(word);
                lineLength += word.Length;
            }
        }
        return result.ToString();
    }

    static bool NeedsWrap(string text, int maxChars)
    {
        int run = 0;
        foreach (char c in text)
        {
            run = c == '\n' ? 0 : run + 1;
            if (run > maxChars) return true;
        }
        return false;
    }

    /// <summary>Distance between baselines of consecutive lines.</summary>
    public static float LineHeight(Label label) => label.FontSize * label.LineSpacing * (label.Font?.LineAdvance ?? 1);

    public static int LineCount(string text)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return lines;
    }

    /// <summary>
    /// The centre of the first glyph's cell of line <paramref name="line"/> (characters
    /// <paramref name="length"/>), relative to the box centre, y up.
    /// </summary>
    public static (float x, float y) LineOrigin(Label label, float boxWidth, float boxHeight, int line, int lines, int length)
    {
        float em = label.FontSize;
        float width = length * em;
        float height = em + (lines - 1) * LineHeight(label);
        int column = (int)label.Alignment % 3, band = (int)label.Alignment / 3;
        float left = column switch
        {
            0 => -boxWidth / 2,
            1 => -width / 2,
            _ => boxWidth / 2 - width,
        };
        float top = band switch
        {
            0 => boxHeight / 2,
            1 => height / 2,
            _ => -boxHeight / 2 + height,
        };
        return (left + em / 2, top - em / 2 - line * LineHeight(label));
    }
}
