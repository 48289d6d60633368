using Vonteka.MapGen;

// Regenerates src/Vonteka.Game/Resources/MapData from tools/MapGen/maps and prints each map's
// difficulty, so an author can keep every map table growing harder.
MapFolders? folders = MapFolders.FindAbove(AppContext.BaseDirectory);
if (folders == null)
{
    Console.Error.WriteLine("MapGen: no Vonteka.sln above " + AppContext.BaseDirectory);
    return 1;
}

try
{
    foreach (var (name, map) in MapGenerator.GenerateAll(folders.maps, folders.output))
        Console.WriteLine($"{name,-9} {MapDifficulty.Of(map.cells.Select(cell => cell.cell).ToList())}  {map.title}");
    return 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine("MapGen: " + e.Message);
    return 1;
}
