using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Vonteka.Game;

/// <summary>
/// Reads a stage map, an XML property list whose root's first child holds arrays of cell records.
/// A record is a dictionary element whose second child is the cell type and whose fourth child is
/// the position "{x,y}"; the keys around them are not read. Any fault in the text is a failure
/// with a message, never an exception, so a broken map cannot stop the game; and no map, however
/// made, costs more than its size in time: no DTD processing, a depth limit, a size cap, at most one record
/// per board cell.
/// </summary>
public static class StageMapReader
{
    /// <summary>A property list of cell records nests five deep; anything much deeper is no map.</summary>
    public const int MaxDepth = 16;

    /// <summary>A map can hold no more records than the board has cells.</summary>
    public const int MaxCells = BoardLayout.Columns * BoardLayout.Rows;

    // Property lists carry a DOCTYPE line naming their public DTD, so a reader that refused DTDs
    // would refuse every map: the line is skipped instead, the DTD never fetched, parsed or
    // expanded (an entity it would declare stays undefined, an error). White space between
    // elements is no node at all, so it never counts as a child or as the last node.
    static readonly XmlReaderSettings settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreWhitespace = true,
        MaxCharactersInDocument = Platform.RegularFile.SettingsCap,
        MaxCharactersFromEntities = 0,
    };

    /// <summary>Reads every cell record in document order.</summary>
    public static bool TryRead(string xmlText, out List<MapData> cells, out string error)
    {
        cells = new List<MapData>();
        if (!TryLoadRoot(xmlText, out XElement? root, out error))
            return false;
        XElement? content = root.Elements().FirstOrDefault();
        if (content == null)
        {
            error = $"root element <{root.Name}> has no child element";
            return false;
        }
        var read = new List<MapData>();
        foreach (XElement record in content.Elements("array").SelectMany(array => array.Elements()))
        {
            if (read.Count == MaxCells)
            {
                error = $"more than {MaxCells} cell records, more than the board has cells";
                return false;
            }
            if (!TryReadRecord(record, read.Count, out MapData? cell, out error))
                return false;
            read.Add(cell);
        }
        cells = read;
        return true;
    }

    /// <summary>Whether every cell, truncated to a whole cell, lies on the visible board, and no two on the same cell.</summary>
    public static bool CheckOnBoard(IEnumerable<MapData> cells, out string error)
    {
        int index = 0;
        var taken = new bool[MaxCells];
        foreach (MapData cell in cells)
        {
            var (x, y) = cell.cell;
            if (x < 0 || x >= BoardLayout.Columns || y < 0 || y >= BoardLayout.Rows)
            {
                error = string.Create(CultureInfo.InvariantCulture,
                    $"cell record {index} at {{{cell.position.X},{cell.position.Y}}} lies off the board");
                return false;
            }
            if (taken[x + BoardLayout.Columns * y])
            {
                error = string.Create(CultureInfo.InvariantCulture,
                    $"cell record {index} at {{{cell.position.X},{cell.position.Y}}} is on a cell an earlier record fills");
                return false;
            }
            taken[x + BoardLayout.Columns * y] = true;
            index++;
        }
        error = "";
        return true;
    }

    static bool TryLoadRoot(string xmlText, [NotNullWhen(true)] out XElement? root, out string error)
    {
        root = null;
        try
        {
            // A first pass costs one read of the text and bounds what the tree below may hold.
            using (var scan = XmlReader.Create(new StringReader(xmlText), settings))
                while (scan.Read())
                {
                    if (scan.Depth > MaxDepth)
                    {
                        error = $"elements nest deeper than {MaxDepth}";
                        return false;
                    }
                }
            using var reader = XmlReader.Create(new StringReader(xmlText), settings);
            root = XDocument.Load(reader).LastNode as XElement;
        }
        catch (XmlException e)
        {
            error = $"not well-formed XML: {e.Message}";
            return false;
        }
        error = root == null ? "the document does not end with its root element" : "";
        return root != null;
    }

    static bool TryReadRecord(XElement record, int index, [NotNullWhen(true)] out MapData? cell, out string error)
    {
        cell = null;
        XElement[] fields = record.Elements().Take(4).ToArray();
        if (fields.Length < 4)
        {
            error = $"cell record {index} has {fields.Length} child elements, needs at least 4";
            return false;
        }
        try
        {
            cell = new MapData(fields[1].Value, fields[3].Value);
        }
        catch (FormatException e)
        {
            error = $"cell record {index}: {e.Message}";
            return false;
        }
        error = "";
        return true;
    }
}
