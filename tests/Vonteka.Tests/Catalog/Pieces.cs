using System.Text.RegularExpressions;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Tests.Catalog;

/// <summary>Every type of every set, and piece cells built from the catalog, for the catalog tests.</summary>
static partial class Pieces
{
    public static readonly Vector2Int SpawnReference = new(4, 18);

    static readonly (int set, int typeCount)[] Sets = [(3, 9), (4, 7), (5, 15)];

    public static TheoryData<int, int> AllTypes()
    {
        var cases = new TheoryData<int, int>();
        foreach ((int set, int typeCount) in Sets)
            for (int type = 1; type <= typeCount; type++) cases.Add(set, type);
        return cases;
    }

    public static Vector2Int[] SpawnCells(int set, int type) =>
        CellIndices(set, type).Select(i => SpawnReference + PieceCatalog.SpawnOffset(set, type, i)).ToArray();

    public static Vector2Int[] PreviewCells(int set, int type) =>
        CellIndices(set, type).Select(i => PieceCatalog.PreviewOffset(set, type, i)).ToArray();

    /// <summary>Moves every cell by its rotation offset for state <paramref name="rotate"/>.</summary>
    public static Vector2Int[] Turn(int set, int type, int rotate, Vector2Int[] cells) =>
        cells.Select((cell, i) => cell + PieceCatalog.RotationOffset(set, type, rotate, i)).ToArray();

    /// <summary>Cells written as "(4, 18), (5, 17)".</summary>
    public static Vector2Int[] Parse(string cells) =>
        CellPattern().Matches(cells).Select(m => new Vector2Int(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value))).ToArray();

    /// <summary>The cells as a shape: sorted and moved so that the lowest column and row are 0.</summary>
    public static Vector2Int[] Shape(IEnumerable<Vector2Int> cells)
    {
        Vector2Int[] all = cells.ToArray();
        var corner = new Vector2Int(-all.Min(c => c.X), -all.Min(c => c.Y));
        return Sorted(all.Select(c => c + corner));
    }

    public static Vector2Int[] Sorted(IEnumerable<Vector2Int> cells) => cells.OrderBy(c => c.X).ThenBy(c => c.Y).ToArray();

    static IEnumerable<int> CellIndices(int set, int type) => Enumerable.Range(0, PieceCatalog.CellCount(set, type));

    [GeneratedRegex(@"\((-?\d+), (-?\d+)\)")]
    private static partial Regex CellPattern();
}
