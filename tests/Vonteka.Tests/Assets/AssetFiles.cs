/*
 * Finds the source tree from the test output folder and reads committed assets for the other test
 * classes. Paths are built from RepoRoot through ResourcesRoot and PathOf, and Read returns raw
 * bytes that the PNG and WAV readers take apart by fixed offsets. The readers check the format
 * with xUnit assertions, so a malformed file fails the calling test.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vonteka.Tests.Assets;

/// <summary>The committed asset files, read straight from the source tree.</summary>
static class AssetFiles
{
    /// <summary>
    /// Searched for once, when the class is initialised; if the search throws, the first use of the
    /// class fails with a TypeInitializationException.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string ResourcesRoot => Path.Combine(RepoRoot, "src", "Vonteka.Game", "Resources");

    /// <summary>The asset folders whose every file the generator writes.</summary>
    public static readonly string[] GeneratedFolders = ["Images", "Fonts", "Sounds", "Animations", "Ads"];

    /// <summary>
    /// The extension is appended as given, so it needs its dot and may be compound, as in
    /// ".border.json".
    /// </summary>
    public static string PathOf(string resourcePath, string extension) => Path.Combine(ResourcesRoot, resourcePath + extension);

    public static byte[] Read(string resourcePath, string extension) => File.ReadAllBytes(PathOf(resourcePath, extension));

    static string FindRepoRoot()
    {
        // Climbs from the output folder to the nearest ancestor holding the solution file; Parent
        // is null above the drive root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vonteka.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Vonteka.sln not found above the test output");
    }

    public readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, int Interlace);

    /// <summary>The IHDR fields of a PNG file, after checking its signature and that IHDR comes first.</summary>
    public static PngHeader ReadPngHeader(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(file, 12, 4));
        // IHDR data starts after the 8-byte signature, 4-byte length and 4-byte type. Bytes 10 and
        // 11, compression and filter, are not returned.
        var data = file.AsSpan(16);
        return new PngHeader(BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data[4..]),
            data[8], data[9], data[12]);
    }

    public sealed record Wave(int Format, int Channels, int SampleRate, int BitsPerSample, short[] Samples)
    {
        /// <summary>
        /// Samples counts the values of all channels together, so this is the duration for mono.
        /// </summary>
        public double Seconds => (double)Samples.Length / SampleRate;
    }

    /// <summary>A RIFF WAVE file with a "fmt " chunk followed by its "data" chunk.</summary>
    public static Wave ReadWave(byte[] file)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(file, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(file, 12, 4));
        var fmt = file.AsSpan(20);
        var fmtLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        // With the usual 16-byte fmt chunk the data tag stands at 36 and the samples start at 44.
        var dataAt = 20 + fmtLength;
        Assert.Equal("data", Encoding.ASCII.GetString(file, dataAt, 4));
        var dataLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(dataAt + 4));
        // The data must run to the end of the file, so a chunk after it fails.
        Assert.Equal(file.Length - dataAt - 8, dataLength);
        // Reads two bytes per sample whatever BitsPerSample says; callers must check that it is
        // 16.
        var samples = new short[dataLength / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(dataAt + 8 + i * 2));
        return new Wave(BinaryPrimitives.ReadInt16LittleEndian(fmt), BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]),
            BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]), BinaryPrimitives.ReadInt16LittleEndian(fmt[14..]), samples);
    }
}
