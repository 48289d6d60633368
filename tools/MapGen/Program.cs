using Vonteka.MapGen;

// Regenerates src/Vonteka.Game/Resources/MapData from tools/MapGen/maps and prints each map's
// difficulty, so an author can keep every map table growing harder.
string? root = AppContext.BaseDirectory;
while (root != null && !File.Exists(Path.Combine(root, "Vonteka.sln")))
    root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root));
if (root == null)
{
    Console.Error.WriteLine("MapGen: no Vonteka.sln above " + AppContext.BaseDirectory);
    return 1;
}

try
{
    string mapsDir = Path.Combine(root, "tools", "MapGen", "maps");
    string outputDir = Path.Combine(root, "src", "Vonteka.Game", "Resources", "MapData");
    foreach (var (name, map) in MapGenerator.GenerateAll(mapsDir, outputDir))
        Console.WriteLine($"{name,-9} {MapDifficulty.Of(map.cells.Select(cell => cell.cell).ToList())}  {map.title}");
    return 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine("MapGen: " + e.Message);
    return 1;
}
