using Vonteka.AssetGen;
using Vonteka.AssetGen.Art;
using Vonteka.AssetGen.Audio;
using Vonteka.AssetGen.Imaging;
using Vonteka.AssetGen.Sheet;

// AssetGen [resourcesRoot [packagingRoot]] regenerate every asset (default src/Vonteka.Game/Resources)
//                                          and the editions' icons (default packaging)
// AssetGen --sheet <png> [resourcesRoot]   render the contact sheet of the assets in resourcesRoot
// AssetGen --promo <folder>                write the promo server's sample picture into folder
// AssetGen --sound-figures [resourcesRoot] print the level figures of every sound as a Markdown table
if (args.Length > 0 && args[0] == "--sound-figures")
{
    var root = args.Length > 1 ? args[1] : AssetGenerator.DefaultResourcesRoot;
    Console.WriteLine(ClipFigures.TableHeader);
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var name in SoundEffects.ByName.Keys.Append("bgm"))
        Console.WriteLine(ClipFigures.Measure(WaveFile.Decode(File.ReadAllBytes(Path.Combine(root, "Sounds", name + ".wav")))).TableRow(name));
    return 0;
}
if (args.Length == 2 && args[0] == "--promo")
{
    Directory.CreateDirectory(args[1]);
    File.WriteAllBytes(Path.Combine(args[1], PromoBanner.FileName), Png.Encode(PromoBanner.Paint()));
    return 0;
}
if (args.Length > 0 && args[0] == "--sheet")
{
    if (args.Length < 2)
    {
        Console.Error.WriteLine("usage: AssetGen --sheet <png> [resourcesRoot]");
        return 2;
    }
    var sheet = ContactSheet.Render(args.Length > 2 ? args[2] : AssetGenerator.DefaultResourcesRoot);
    File.WriteAllBytes(args[1], Png.Encode(sheet));
    return 0;
}
AssetGenerator.GenerateAll(args.Length > 0 ? args[0] : AssetGenerator.DefaultResourcesRoot);
AssetGenerator.GeneratePackaging(args.Length > 1 ? args[1] : AssetGenerator.DefaultPackagingRoot);
return 0;
