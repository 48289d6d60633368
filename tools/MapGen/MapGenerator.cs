using System.Text;

namespace Vonteka.MapGen;

/// <summary>Where the authored grids and the generated resources live in the repository.</summary>
public sealed record MapFolders(string maps, string output)
{
    /// <summary>The folders of the repository that holds <paramref name="directory"/>, or null.</summary>
    public static MapFolders? FindAbove(string directory)
    {
        string? root = directory;
        while (root != null && !File.Exists(Path.Combine(root, "Vonteka.sln")))
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root));
        return root == null
            ? null
            : new MapFolders(Path.Combine(root, "tools", "MapGen", "maps"),
                Path.Combine(root, "src", "Vonteka.Game", "Resources", "MapData"));
    }
}

/// <summary>
/// Turns the authored grids (maps/action{N}.txt) into the stage-map resources
/// (Resources/MapData/action{N}.xml), one for one.
/// </summary>
public static class MapGenerator
{
    const string SourcePattern = "action*.txt";
    const string OutputPattern = "action*.xml";
    static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The resource bytes of one authored grid.</summary>
    /// <exception cref="FormatException">The grid is not well formed.</exception>
    public static byte[] Render(string sourceText) => Render(MapSource.Parse(sourceText));

    static byte[] Render(MapSource map) => utf8.GetBytes(StagePlist.Write(map));

    /// <summary>The authored grids in a folder, in map-number order (action2 before action10).</summary>
    public static IEnumerable<string> SourceFiles(string mapsDir) =>
        Directory.GetFiles(mapsDir, SourcePattern).OrderBy(file => file.Length).ThenBy(file => file, StringComparer.Ordinal);

    /// <summary>
    /// Rewrites outputDir from every grid in mapsDir and removes resources whose grid is gone, so
    /// the folder always follows the grids exactly. Returns each map's name and source.
    /// </summary>
    /// <exception cref="FormatException">A grid is not well formed; its file is named.</exception>
    public static List<(string name, MapSource map)> GenerateAll(string mapsDir, string outputDir)
    {
        var generated = new List<(string name, MapSource map)>();
        foreach (string source in SourceFiles(mapsDir))
        {
            string name = Path.GetFileNameWithoutExtension(source);
            try
            {
                MapSource map = MapSource.Parse(File.ReadAllText(source));
                File.WriteAllBytes(Path.Combine(outputDir, name + ".xml"), Render(map));
                generated.Add((name, map));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}: {e.Message}", e);
            }
        }
        var kept = generated.Select(map => map.name + ".xml").ToHashSet();
        foreach (string stale in Directory.GetFiles(outputDir, OutputPattern).Where(file => !kept.Contains(Path.GetFileName(file))))
            File.Delete(stale);
        return generated;
    }
}
