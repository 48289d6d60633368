using Vonteka.Platform;

namespace Vonteka.MapGen;

/// <summary>
/// How hard a map is to dig through: every cell counts once, every covered hole (an empty cell with
/// a map cell above it in its column, unreachable until the rows above clear) twice, and the height
/// of the stack once per row it takes from the room the falling pieces have.
/// </summary>
public readonly record struct MapDifficulty(int cells, int coveredHoles, int height)
{
    public int score => cells + 2 * coveredHoles + height;

    public static MapDifficulty Of(IReadOnlyCollection<Vector2Int> cells)
    {
        int height = cells.Count == 0 ? 0 : cells.Max(cell => cell.Y) + 1;
        int coveredHoles = cells.GroupBy(cell => cell.X)
            .Sum(column => column.Max(cell => cell.Y) + 1 - column.Distinct().Count());
        return new MapDifficulty(cells.Count, coveredHoles, height);
    }

    public override string ToString() =>
        $"difficulty {score,3} ({cells} cells, {coveredHoles} covered holes, {height} rows)";
}
