/*
 * Loads each map listed in the three StaticData tables from the Resources folder beside the tests
 * and checks it as level content. Load asserts that the file parses, and the tests then look at
 * cell positions, types, difficulty scores and shapes. A new or changed map has to satisfy these
 * rules together, and its place in the table matters because the scores may not fall.
 */
using System.Collections.Immutable;
using Vonteka.Game;
using Vonteka.MapGen;
using Vonteka.Platform;

namespace Vonteka.Tests.Maps;

/// <summary>The shipped maps of the three tables, as the game loads them.</summary>
public class StageMapTableTests
{
    // Map cells stay below the rows that spawning and turning pieces need.
    const int FirstFreeRow = 12;

    public static TheoryData<int> BlockCounts => new() { 3, 4, 5 };

    static ImmutableArray<int> Table(int blockCount) => blockCount switch
    {
        3 => StaticData.MAP_DATA_3,
        4 => StaticData.MAP_DATA_4,
        _ => StaticData.MAP_DATA_5,
    };

    /// <summary>
    /// The highest cell type allowed in the maps of each piece set; types start at 1.
    /// </summary>
    static int LastType(int blockCount) => blockCount switch { 3 => 9, 4 => 7, _ => 15 };

    /// <summary>
    /// Builds the file name from the map number and fails with that number in the message, so a
    /// broken map can be found from the test output.
    /// </summary>
    static List<MapData> Load(int number)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", string.Format("MapData/action{0:D}", number) + ".xml");
        Assert.True(StageMapReader.TryRead(File.ReadAllText(path), out List<MapData> cells, out string error), $"action{number}: {error}");
        return cells;
    }

    static List<Vector2Int> BoardCells(int number) => Load(number).Select(cell => cell.cell).ToList();

    [Theory]
    [MemberData(nameof(BlockCounts))]
    public void EveryMapLoadsOntoTheBoardWithTypesOfItsPieceSet(int blockCount)
    {
        Assert.Equal(20, Table(blockCount).Length);
        foreach (int number in Table(blockCount))
        {
            List<MapData> cells = Load(number);
            Assert.NotEmpty(cells);
            Assert.True(StageMapReader.CheckOnBoard(cells, out string error), $"action{number}: {error}");
            Assert.All(cells, cell => Assert.InRange(cell.type, 1, LastType(blockCount)));
            // A cell listed twice would make the distinct count smaller than the list.
            Assert.Equal(cells.Count, cells.Select(cell => cell.cell).Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(BlockCounts))]
    public void EveryMapLeavesTheSpawnRowsFreeAndEveryRowAHole(int blockCount)
    {
        foreach (int number in Table(blockCount))
        {
            List<Vector2Int> cells = BoardCells(number);
            Assert.All(cells, cell => Assert.True(cell.Y < FirstFreeRow, $"action{number} has a cell at {cell}"));
            // Grouping yields just the rows that hold cells, so empty rows pass unseen. A row with
            // as many cells as the board has columns would be complete before play starts.
            Assert.All(cells.GroupBy(cell => cell.Y),
                row => Assert.True(row.Count() < BoardLayout.Columns, $"action{number} fills row {row.Key}"));
        }
    }

    [Theory]
    [MemberData(nameof(BlockCounts))]
    public void EachTableGrowsHarder(int blockCount)
    {
        var table = Table(blockCount);
        int[] scores = table.Select(number => MapDifficulty.Of(BoardCells(number)).score).ToArray();

        // Equal neighbours are allowed; a drop is not. When this fails, either the map or its
        // index in the table has to change.
        for (int index = 1; index < scores.Length; index++)
            Assert.True(scores[index] >= scores[index - 1],
                $"action{table[index]} at index {index} scores {scores[index]}, below the {scores[index - 1]} before it");
        // A table of nearly equal scores would pass the loop above, so the last map must also
        // score more than twice the first.
        Assert.True(scores[^1] > 2 * scores[0], $"the {blockCount}-cell table barely grows: {string.Join(", ", scores)}");
    }

    [Fact]
    public void The57MapsAreAllDifferent()
    {
        // Three tables of 20 make 60 entries but 57 distinct numbers, so some numbers are listed
        // more than once, and those maps are compared once.
        int[] numbers = new[] { 3, 4, 5 }.SelectMany(blockCount => Table(blockCount)).Distinct().ToArray();
        // Sorting the cells and leaving out their types means that two maps with the same outline
        // count as equal, whatever their colours or record order.
        var shapes = numbers.Select(number => string.Join(" ", BoardCells(number).OrderBy(cell => cell.Y).ThenBy(cell => cell.X)));

        Assert.Equal(57, numbers.Length);
        Assert.Equal(numbers.Length, shapes.Distinct().Count());
    }
}
