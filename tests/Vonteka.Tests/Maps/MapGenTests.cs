/*
 * Checks the map generator against the repository's own files and against small grids written
 * here. One test renders each source grid and compares it byte for byte with the committed XML;
 * another sends a grid through Render and back through StageMapReader. The rest cover refused
 * grids and the counts behind MapDifficulty.
 */
using System.Text;
using Vonteka.Game;
using Vonteka.MapGen;
using Vonteka.Platform;

namespace Vonteka.Tests.Maps;

public class MapGenTests
{
    /// <summary>
    /// The search starts at the test binaries' folder and goes upwards, so these tests need to run
    /// from inside the repository.
    /// </summary>
    static MapFolders Folders() =>
        MapFolders.FindAbove(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository above the tests");

    [Fact]
    public void TheCommittedMapsAreExactlyWhatTheGridsGenerate()
    {
        MapFolders folders = Folders();
        var sources = MapGenerator.SourceFiles(folders.maps).ToList();
        var resources = Directory.GetFiles(folders.output, "*.xml").Select(Path.GetFileNameWithoutExtension).Order();

        // Comparing the names in both directions also catches an XML file whose source grid is
        // gone.
        Assert.Equal(sources.Select(Path.GetFileNameWithoutExtension).Order(), resources);
        foreach (string source in sources)
            Assert.True(MapGenerator.Render(File.ReadAllText(source))
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(folders.output, Path.GetFileNameWithoutExtension(source) + ".xml"))),
                $"{source} no longer generates its committed map; run dotnet run --project tools/MapGen");
    }

    [Fact]
    public void TheLastGridLineIsTheBottomRowAndTheGameReadsTheCellsBack()
    {
        string source = "# a test map\r\n1........F\r\n.9........\r\n";

        string xml = Encoding.UTF8.GetString(MapGenerator.Render(source));

        Assert.True(StageMapReader.TryRead(xml, out List<MapData> cells, out string error), error);
        // Cells come back bottom row first and left to right. The character F is read as type 15,
        // and the grid may use CRLF line ends.
        Assert.Equal(new[] { (9, new Vector2Int(1, 0)), (1, new Vector2Int(0, 1)), (15, new Vector2Int(9, 1)) },
            cells.Select(cell => (cell.type, cell.cell)));
        Assert.Contains("<string>a test map</string>", xml);
    }

    [Theory]
    [InlineData("..........\n")]
    [InlineData("# no grid\n")]
    [InlineData("# short line\n.........\n")]
    [InlineData("# long line\n...........\n")]
    [InlineData("# not a type\n....0.....\n")]
    [InlineData("# not a type\n....G.....\n")]
    [InlineData("# blank line inside\n..........\n\n..........\n")]
    public void MalformedGridsAreRefused(string source)
    {
        Assert.Throws<FormatException>(() => MapGenerator.Render(source));
    }

    /// <summary>
    /// A covered hole is an empty cell with a filled one somewhere above it. In the third case
    /// column 0 is filled at rows 0 and 3, which covers rows 1 and 2, and column 1 at row 1 covers
    /// row 0: three holes, and height 4 from the top row 3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 0, 0)]
    [InlineData(new[] { 0, 0, 1, 0, 2, 0 }, 3, 0, 1)]
    [InlineData(new[] { 0, 3, 0, 0, 1, 1 }, 3, 3, 4)]
    [InlineData(new[] { 4, 2, 5, 2, 4, 1 }, 3, 3, 3)]
    public void DifficultyCountsCellsCoveredHolesAndHeight(int[] xy, int cells, int coveredHoles, int height)
    {
        var board = xy.Chunk(2).Select(pair => new Vector2Int(pair[0], pair[1])).ToList();

        Assert.Equal(new MapDifficulty(cells, coveredHoles, height), MapDifficulty.Of(board));
    }
}
