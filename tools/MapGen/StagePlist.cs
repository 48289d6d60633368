using System.Globalization;
using System.Security;
using System.Text;

namespace Vonteka.MapGen;

/// <summary>
/// Writes a map as the XML property list the game reads: a dictionary with the map's title and
/// its "cells" array of type/position records. The text depends on the map alone, so the same
/// grid always gives the same bytes.
/// </summary>
public static class StagePlist
{
    public static string Write(MapSource map)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        text.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        text.Append("<plist version=\"1.0\">\n<dict>\n");
        text.Append(CultureInfo.InvariantCulture, $"\t<key>title</key>\n\t<string>{SecurityElement.Escape(map.title)}</string>\n");
        text.Append("\t<key>cells</key>\n\t<array>\n");
        foreach (MapCell cell in map.cells)
        {
            text.Append("\t\t<dict>\n");
            text.Append(CultureInfo.InvariantCulture, $"\t\t\t<key>type</key>\n\t\t\t<string>{cell.type}</string>\n");
            text.Append(CultureInfo.InvariantCulture, $"\t\t\t<key>position</key>\n\t\t\t<string>{{{cell.cell.X},{cell.cell.Y}}}</string>\n");
            text.Append("\t\t</dict>\n");
        }
        text.Append("\t</array>\n</dict>\n</plist>\n");
        return text.ToString();
    }
}
