/*
 * Spoils one resource at a time in a private copy of the program and checks that the next start
 * ends with exit 1 and a message naming that resource, with no stack trace. HeadlessProgramCopy is
 * a class fixture, so the copying is done once and the theory's rows share it. Each row saves the
 * file's bytes, spoils it, runs the copy and puts the bytes back; the next row depends on that,
 * because xunit runs the rows of a class one after another.
 */
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The program (without the natives a headless run does not load) copied once, so its resources can be spoiled one at a time.</summary>
public sealed class HeadlessProgramCopy : IDisposable
{
    readonly TempFolder folder = new();

    public HeadlessProgramCopy()
    {
        string source = AppContext.BaseDirectory;
        Program = folder["program"];
        Directory.CreateDirectory(Program);
        // GetFiles without a search option stays at the top level, so libraries in subfolders are
        // left out; the vonteka. prefix brings the files dotnet needs beside vonteka.dll, such as
        // vonteka.runtimeconfig.json.
        foreach (var file in Directory.GetFiles(source))
            if (file.EndsWith(".dll") || Path.GetFileName(file).StartsWith("vonteka."))
                File.Copy(file, Path.Combine(Program, Path.GetFileName(file)));
        string resources = Path.Combine(source, "Resources");
        foreach (var file in Directory.GetFiles(resources, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(Program, "Resources", Path.GetRelativePath(resources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Program { get; }
    public string Data => folder["data"];

    public string Resource(string relative) => Path.Combine(Program, "Resources", relative);

    public void Dispose() => folder.Dispose();
}

/// <summary>A resource of each kind spoiled in the program's own folder: a message naming it and exit 1, before anything runs.</summary>
public sealed class CorruptResourceTests : IClassFixture<HeadlessProgramCopy>
{
    readonly HeadlessProgramCopy copy;

    public CorruptResourceTests(HeadlessProgramCopy copy)
    {
        this.copy = copy;
    }

    /// <summary>
    /// Resource path, way of spoiling, expected message. The message names the resource without its
    /// extension (btn_2.border.json becomes btn_2), and the kind it gives can depend on the damage:
    /// a garbled map is a corrupt map, an absent one a missing text.
    /// </summary>
    public static TheoryData<string, string, string> Spoiled => new()
    {
        { "Images/gameboy/game_bg.png", "cut", "Corrupt sprite resource \"Images/gameboy/game_bg\"" },
        { "Images/gameboy/btn_2.border.json", "garbage", "Corrupt sprite border resource \"Images/gameboy/btn_2\"" },
        { "Images/icons/icon_1.png", "missing", "Missing sprite resource \"Images/icons/icon_1\"" },
        { "Sounds/click.wav", "garbage", "Corrupt sound resource \"Sounds/click\"" },
        { "Sounds/bgm.wav", "cut", "Corrupt sound resource \"Sounds/bgm\"" },
        { "Fonts/PressStart2P-Regular.font.json", "garbage", "Corrupt font resource \"Fonts/PressStart2P-Regular\"" },
        { "Fonts/PressStart2P-Regular.png", "cut", "Corrupt sprite resource \"Fonts/PressStart2P-Regular\"" },
        { "Animations/startView.json", "missing", "Missing animation resource \"Animations/startView\"" },
        { "Animations/gameOver.json", "garbage", "Corrupt animation resource \"Animations/gameOver\"" },
        { "MapData/action2.xml", "garbage", "Corrupt map resource \"MapData/action2\"" },
        { "MapData/action68.xml", "missing", "Missing text resource \"MapData/action68\"" },
        { "Ads/catalog.json", "garbage", "Corrupt text resource \"Ads/catalog\"" },
        { "Ads/banner_stage.png", "cut", "Corrupt sprite resource \"Ads/banner_stage\"" },
    };

    [Theory, MemberData(nameof(Spoiled))]
    public void A_missing_or_corrupt_resource_is_a_message_naming_it_and_exit_1(string file, string how, string message)
    {
        string path = copy.Resource(file);
        byte[] original = File.ReadAllBytes(path);
        try
        {
            switch (how)
            {
                // Ten bytes keep the eight-byte PNG signature, so a cut picture still starts like
                // a PNG and fails further in; Min covers a file shorter than that.
                case "cut": File.WriteAllBytes(path, original[..Math.Min(10, original.Length)]); break;
                case "garbage": File.WriteAllText(path, "\u0000not what this kind of file holds {"); break;
                case "missing": File.Delete(path); break;
            }

            var (exit, _, stderr) = ProgramProcess.RunFile(Path.Combine(copy.Program, "vonteka.dll"),
                ["--headless", "--frames", "3", "--data-dir", copy.Data]);

            Assert.True(exit == 1, $"exit {exit}:\n{stderr}");
            Assert.Contains($"vonteka: {message}", stderr);
            Assert.DoesNotContain("   at ", stderr);
            Assert.DoesNotContain("Exception", stderr);
        }
        finally
        {
            // Also brings back a deleted file. Left spoiled, it could make the later rows fail on
            // this resource instead of their own.
            File.WriteAllBytes(path, original);
        }
    }
}
