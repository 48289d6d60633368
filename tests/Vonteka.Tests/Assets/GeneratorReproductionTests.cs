/*
 * Runs the asset generator into a temporary folder and compares the result with the committed
 * files, so a changed generator or a hand-edited asset fails. AssertSameFiles compares the file
 * lists that Files builds, then the bytes of each file. Dispose removes the folder after each
 * test.
 */
using Vonteka.AssetGen;

namespace Vonteka.Tests.Assets;

public sealed class GeneratorReproductionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each run gets its own folder.
    /// </summary>
    readonly string output = Path.Combine(Path.GetTempPath(), "vonteka-assets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may be missing if the generator failed before writing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order compare equally on every platform; a
    /// missing folder adds no files.
    /// </summary>
    static SortedSet<string> Files(string root, string[] folders) => new(folders
        .Where(folder => Directory.Exists(Path.Combine(root, folder)))
        .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
        .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/')), StringComparer.Ordinal);

    [Fact]
    public void Generator_reproduces_the_committed_assets_byte_for_byte_and_nothing_else()
    {
        AssetGenerator.GenerateAll(output);
        AssertSameFiles(AssetFiles.ResourcesRoot, output, AssetFiles.GeneratedFolders);
    }

    [Fact]
    public void Generator_reproduces_the_editions_icons_byte_for_byte_and_nothing_else()
    {
        AssetGenerator.GeneratePackaging(output);
        AssertSameFiles(Path.Combine(AssetFiles.RepoRoot, "packaging"), output, ["icons"]);
    }

    /// <summary>
    /// The name sets are compared first, so missing and extra files both fail and the loop only
    /// opens files present on both sides.
    /// </summary>
    static void AssertSameFiles(string committedRoot, string generatedRoot, string[] folders)
    {
        var generated = Files(generatedRoot, folders);
        Assert.Equal(Files(committedRoot, folders), generated);
        foreach (var file in generated)
            Assert.True(File.ReadAllBytes(Path.Combine(generatedRoot, file)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(committedRoot, file))),
                $"{file} differs from a fresh run of the generator");
    }
}
