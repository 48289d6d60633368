/*
 * Starts the program with --version, --help and a misspelt option, and holds it to its exit codes
 * (0, 0 and 2) and to the text on its output streams. The last theory calls LaunchOptions.Parse
 * in-process instead, where a bad combination shows as a UsageException. The tests share no state
 * and can run in any order.
 */
using System.Xml.Linq;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Assets;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

public class CommandLineTests
{
    [Fact]
    public void Version_prints_the_one_product_version_and_exits_0()
    {
        string version = XDocument.Load(Path.Combine(AssetFiles.RepoRoot, "Directory.Build.props")).Descendants("Version").Single().Value;

        var (exit, stdout, stderr) = ProgramProcess.Run(["--version"]);

        Assert.Equal(0, exit);
        Assert.Equal($"vonteka {version}", stdout.Trim());
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Help_lists_the_players_options_before_the_automation_ones()
    {
        var (exit, stdout, _) = ProgramProcess.Run(["--help"]);

        Assert.Equal(0, exit);
        int automation = stdout.IndexOf("Automation and tests:", StringComparison.Ordinal);
        Assert.True(automation > 0, stdout);
        // The lower bound 0 also fails an option that is not listed at all, since its index is -1.
        foreach (string player in new[] { "--fullscreen", "--windowed", "--view", "--data-dir", "--record", "--input", "--version" })
            Assert.InRange(stdout.IndexOf(player, StringComparison.Ordinal), 0, automation);
        foreach (string automated in new[] { "--headless", "--dump-scene", "--safe-area", "--frames", "--seed" })
            Assert.True(stdout.IndexOf(automated, StringComparison.Ordinal) > automation, automated);
    }

    [Fact]
    public void A_wrong_option_says_so_in_two_lines_and_exits_2()
    {
        var (exit, stdout, stderr) = ProgramProcess.Run(["--versoin"]);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        // The exact array allows no third line; TrimEnd drops the closing newline, which Split
        // would turn into an empty third entry.
        Assert.Equal(["vonteka: unknown option \"--versoin\"", "vonteka --help lists the options"], stderr.TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("--fullscreen", true)]
    [InlineData("--windowed", false)]
    public void Fullscreen_and_windowed_choose_the_first_window(string option, bool fullscreen)
    {
        Assert.Equal(fullscreen, LaunchOptions.Parse([option]).StartFullscreen);
        Assert.Contains("needs a window", Assert.Throws<UsageException>(() => LaunchOptions.Parse([option, "--headless"])).Message);
    }
}
