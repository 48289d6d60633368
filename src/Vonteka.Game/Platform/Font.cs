using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// The game's monospaced bitmap font: an atlas of square glyph cells for printable ASCII.
/// Every glyph advances one em, so a label's text is (characters × font size) wide.
/// </summary>
public sealed class BitmapFont
{
    BitmapFont(Sprite atlas, int cell, int columns, int first, int count)
    {
        Atlas = atlas;
        Cell = cell;
        Columns = columns;
        First = first;
        Count = count;
    }

    public Sprite Atlas { get; }
    /// <summary>Pixel size of one glyph cell in the atlas.</summary>
    public int Cell { get; }
    public int Columns { get; }
    public int First { get; }
    public int Count { get; }

    public static BitmapFont Parse(string json, Sprite atlas, string path)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        int cell = o.GetProperty("cell").GetInt32(), columns = o.GetProperty("columns").GetInt32();
        int first = o.GetProperty("first").GetInt32(), count = o.GetProperty("count").GetInt32();
        if (cell <= 0 || columns <= 0 || count <= 0)
            throw new InvalidDataException($"Font \"{path}\" has invalid metrics.");
        return new BitmapFont(atlas, cell, columns, first, count);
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
    /// <summary>Distance between baselines of consecutive lines.</summary>
    public static float LineHeight(Label label) => label.fontSize * label.lineSpacing;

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
        float em = label.fontSize;
        float width = length * em;
        float height = em + (lines - 1) * LineHeight(label);
        int column = (int)label.alignment % 3, band = (int)label.alignment / 3;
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
