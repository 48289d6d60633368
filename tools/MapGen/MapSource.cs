using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.MapGen;

/// <summary>One pre-placed cell of an authored map.</summary>
public readonly record struct MapCell(Vector2Int cell, int type);

/// <summary>
/// An authored stage map: a comment line naming its idea, then a grid of one text line per board
/// row, top row first, one character per column: '.' empty, '1'-'9' and 'A'-'F' a cell of type
/// 1-15. The last line is row 0; rows above the grid are empty.
/// </summary>
public sealed record MapSource(string title, IReadOnlyList<MapCell> cells)
{
    const string TypeDigits = "123456789ABCDEF";

    /// <exception cref="FormatException">The text breaks the layout above.</exception>
    public static MapSource Parse(string text)
    {
        string[] lines = text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        if (!lines[0].StartsWith("# ", StringComparison.Ordinal))
            throw new FormatException("line 1: a map starts with \"# \" and the name of its idea");
        string[] grid = lines[1..];
        if (grid.Length == 0 || grid.Length > BoardLayout.Rows)
            throw new FormatException($"a map has 1 to {BoardLayout.Rows} grid lines, not {grid.Length}");
        var cells = new List<MapCell>();
        // Cells are listed bottom row first, left to right: the order in which the board receives them.
        for (int y = 0; y < grid.Length; y++)
            cells.AddRange(ParseRow(grid[grid.Length - 1 - y], y, lineNumber: grid.Length + 1 - y));
        return new MapSource(lines[0][2..].Trim(), cells);
    }

    static IEnumerable<MapCell> ParseRow(string line, int y, int lineNumber)
    {
        if (line.Length != BoardLayout.Columns)
            throw new FormatException($"line {lineNumber}: a grid line has {BoardLayout.Columns} characters, not {line.Length}");
        for (int x = 0; x < line.Length; x++)
        {
            if (line[x] == '.')
                continue;
            int type = TypeDigits.IndexOf(line[x]) + 1;
            if (type == 0)
                throw new FormatException($"line {lineNumber}, column {x}: '{line[x]}' is neither '.' nor a cell type 1-9, A-F");
            yield return new MapCell(new Vector2Int(x, y), type);
        }
    }
}
