/*
 * Feeds property-list text to StageMapReader.TryRead and checks either the cells it returns or the
 * error it reports. CheckOnBoard is a separate step, tested on MapData built by hand: reading does
 * not refuse a cell that lies off the board, so a caller needs both. Read, Record and AssertCells
 * keep the well-formed cases short.
 */
using Vonteka.Game;

namespace Vonteka.Tests.Maps;

public class StageMapReaderTests
{
    /// <summary>
    /// The reader has to accept this DOCTYPE. The blank last line ends the text with a line break,
    /// so a test can append its plist directly.
    /// </summary>
    const string Header = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">

        """;

    /// <summary>
    /// Four child elements, with the type as the second and the position as the fourth.
    /// </summary>
    static string Record(string type, string position) =>
        $"<dict><key>type</key><string>{type}</string><key>position</key><string>{position}</string></dict>";

    static List<MapData> Read(string xml)
    {
        Assert.True(StageMapReader.TryRead(xml, out List<MapData> cells, out string error), error);
        return cells;
    }

    static void AssertCells(List<MapData> cells, params (int type, int x, int y)[] expected) =>
        Assert.Equal(expected, cells.Select(cell => (cell.type, cell.cell.X, cell.cell.Y)).ToArray());

    [Fact]
    public void ReadsEveryArrayOfTheFirstChildInDocumentOrder()
    {
        // Only arrays directly inside the first child count. The 9 sits one dict deeper and the 8
        // in a second child, so neither may appear, while the string between the arrays is passed
        // over.
        string xml = Header + $"""
            <plist version="1.0">
              <dict>
                <key>first</key>
                <array>{Record("1", "{0,0}")}{Record("2", "{1,0}")}</array>
                <key>title</key>
                <string>not an array</string>
                <dict><array>{Record("9", "{9,9}")}</array></dict>
                <array>{Record("3", "{2,5}")}</array>
              </dict>
              <dict><array>{Record("8", "{8,8}")}</array></dict>
            </plist>
            """;

        AssertCells(Read(xml), (1, 0, 0), (2, 1, 0), (3, 2, 5));
    }

    [Fact]
    public void CountsOnlyElementsAsChildrenOfArraysAndRecords()
    {
        // Were comments or text counted as children, the type and position would no longer be
        // found as second and fourth. Blanks around the values are allowed.
        string xml = Header + """
            <plist version="1.0"><dict><array>
              <!-- the map's only cell -->
              <dict>
                <key>type</key>   <!-- keys are not read -->
                <string> 4 </string>
                <key>position</key>
                <string>{ 3 , 7 }</string>
                <key>note</key>
                <string>extra children are ignored</string>
              </dict>
              stray text
            </array></dict></plist>
            """;

        AssertCells(Read(xml), (4, 3, 7));
    }

    [Fact]
    public void AMapWithoutArraysHasNoCells()
    {
        Assert.Empty(Read(Header + "<plist version=\"1.0\"><dict><key>cells</key></dict></plist>"));
    }

    /// <summary>
    /// Pairs a bad text with a part of its message. Record numbers start at 0, so a fault in the
    /// second record names record 1. The 200,000 unclosed dicts must be stopped by the depth limit
    /// before the missing end tags are noticed. The limit of 190 records equals the 10 by 19 cells
    /// that CheckOnBoard accepts. The last text exceeds 1,048,576 characters through blanks alone,
    /// and its refusal also reads "not well-formed".
    /// </summary>
    public static TheoryData<string, string> MalformedMaps => new()
    {
        { "", "not well-formed" },
        { "cells: 3 at {4,2}", "not well-formed" },
        { "<plist><dict><array>" + Record("1", "{0,0}") + "</array></dict>", "not well-formed" },
        { "<plist><dict/></plist><!-- trailing comment -->", "root element" },
        { "<plist>text only</plist>", "no child element" },
        { "<plist><dict><array><dict><key/><string>1</string><key/></dict></array></dict></plist>", "needs at least 4" },
        { "<plist><dict><array>" + Record("one", "{0,0}") + "</array></dict></plist>", "cell record 0" },
        { "<plist><dict><array>" + Record("1", "{0,0}") + Record("1", "{0}") + "</array></dict></plist>", "cell record 1" },
        { """
          <!DOCTYPE plist [<!ENTITY cell SYSTEM "file:///etc/hostname">]>
          <plist><dict><array><dict><key/><string>&cell;</string><key/><string>{0,0}</string></dict></array></dict></plist>
          """, "not well-formed" },
        { string.Concat(Enumerable.Repeat("<dict>", 64_000)) + string.Concat(Enumerable.Repeat("</dict>", 64_000)), "nest deeper than 16" },
        { string.Concat(Enumerable.Repeat("<dict>", 200_000)), "nest deeper than 16" },
        { "<plist><dict><array>" + string.Concat(Enumerable.Repeat(Record("1", "{0,0}"), 10_000)) + "</array></dict></plist>", "more than 190 cell records" },
        { "<plist><dict><array>" + new string(' ', (1 << 20) + 1) + "</array></dict></plist>", "not well-formed" },
    };

    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void MalformedMapsFailWithAMessage(string xml, string expectedError)
    {
        Assert.False(StageMapReader.TryRead(xml, out List<MapData> cells, out string error));
        // A failure part-way hands out nothing: with a good record 0 and a bad record 1, the list
        // is still empty.
        Assert.Empty(cells);
        Assert.Contains(expectedError, error);
    }

    /// <summary>
    /// Truncation goes towards zero, so -0.5 lands on row or column 0, while -1 stays off the
    /// board. The highest cell accepted is column 9, row 18.
    /// </summary>
    [Theory]
    [InlineData("{0,0}", true)]
    [InlineData("{9.9,18.9}", true)]
    [InlineData("{-0.5,-0.5}", true)]
    [InlineData("{10,0}", false)]
    [InlineData("{0,19}", false)]
    [InlineData("{-1,5}", false)]
    [InlineData("{5,-1}", false)]
    public void CellsMustLieOnTheBoardOnceTruncated(string position, bool onBoard)
    {
        Assert.Equal(onBoard, StageMapReader.CheckOnBoard([new MapData("1", position)], out _));
    }

    [Fact]
    public void TheBoardCheckNamesTheFirstCellOffTheBoard()
    {
        // Records 1 and 2 are both off the board; the message must name the earlier one and quote
        // its position as written, not truncated.
        MapData[] cells = [new("1", "{4,2}"), new("1", "{4.5,19}"), new("1", "{12,0}")];

        Assert.False(StageMapReader.CheckOnBoard(cells, out string error));
        Assert.Contains("cell record 1 at {4.5,19}", error);
    }

    [Fact]
    public void TwoRecordsOnOneCellAreRefused()
    {
        // "{4.5,2.9}" truncates to cell (4,2), which record 0 holds already. Duplicates are judged
        // by cell, not by the exact position.
        MapData[] cells = [new("1", "{4,2}"), new("2", "{5,2}"), new("3", "{4.5,2.9}")];

        Assert.False(StageMapReader.CheckOnBoard(cells, out string error));
        Assert.Contains("cell record 2 at {4.5,2.9} is on a cell an earlier record fills", error);
        // Without the third record the same cells pass, so the refusal comes from the duplicate
        // alone.
        Assert.True(StageMapReader.CheckOnBoard(cells[..2], out _));
    }
}
