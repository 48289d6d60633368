/*
 * Builds the program for each platform with dotnet publish and checks what a user would receive:
 * the Linux install script, the Debian package, the macOS bundles and the Windows executable.
 * PublishedEditions is the class fixture that publishes a runtime on first request and keeps the
 * folder for later tests; PublishTests is created anew for each test, with a scratch folder of its
 * own that Dispose deletes. External tools, scripts and the published programs go through the
 * static Run, which returns exit code and output; tests that need optional tools call RequireTools
 * first, before any costly publish.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vonteka.Tests.Assets;
using Vonteka.Tests.Desktop;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// The README's publish command for each platform, run once for every check of this class (a publish
/// takes a while and needs the runtime packs from NuGet).
/// </summary>
public sealed class PublishedEditions : IDisposable
{
    /// <summary>
    /// Runtime to output folder. A publish that fails is not entered, so the next test that asks
    /// tries it again.
    /// </summary>
    readonly Dictionary<string, string> published = [];

    /// <summary>
    /// Just a path until the first publish creates it, hence the check in Dispose. The macOS test
    /// hands its out subfolder to make-bundles.sh, so the layout below it matters to that script.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vonteka-publish-" + Guid.NewGuid().ToString("N"));

    /// <summary>The published folder for a runtime (linux-x64, win-x64, osx-arm64, osx-x64), at OUT/RUNTIME as the README lays them out.</summary>
    public string Of(string runtime)
    {
        // Held through the whole publish: a second caller waits and then finds the result instead
        // of building into the same folder at the same time.
        lock (published)
        {
            if (published.TryGetValue(runtime, out var done)) return done;
            string output = Path.Combine(Folder, "out", runtime);
            var (exit, text) = PublishTests.Run("dotnet", TimeSpan.FromMinutes(8), null, "publish", Path.Combine(AssetFiles.RepoRoot, "src", "Vonteka"),
                "-c", "Release", "-r", runtime, "--self-contained", "-o", output, "-nologo");
            Assert.True(exit == 0, $"publish for {runtime} ended with {exit}:\n{text}");
            published[runtime] = output;
            return output;
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>
/// Each edition as a user gets it: the Linux program and packaging/install.sh into a fresh home
/// folder, the macOS bundles of packaging/macos/make-bundles.sh, and the Windows program's
/// executable, checked with the platform's own tools where Debian has them and run under Wine.
/// </summary>
public sealed class PublishTests(PublishedEditions editions) : IClassFixture<PublishedEditions>, IDisposable
{
    const string Id = "com.korvestin.vonteka";
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-edition-" + Guid.NewGuid().ToString("N"));
    static readonly string Packaging = Path.Combine(AssetFiles.RepoRoot, "packaging");
    /// <summary>
    /// Takes the text between the tags on one line, since . does not match a newline; without a
    /// match it is an empty string, not an exception.
    /// </summary>
    static string ProductVersion => Regex.Match(File.ReadAllText(Path.Combine(AssetFiles.RepoRoot, "Directory.Build.props")), "<Version>(.*)</Version>").Groups[1].Value;

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A scripted game: moves, turns and drops, then plays on to a given frame.</summary>
    const string GameScript = "150 tap left\n160 tap a\n170 tap b\n300 tap right\n310 tap b\n420 tap down\n430 tap b\n600 quit\n";

    [Fact]
    public void The_published_program_starts_headless()
    {
        string published = editions.Of("linux-x64");
        string state = Path.Combine(folder, "state.json");
        var (exit, output) = Run(Path.Combine(published, "vonteka"), TimeSpan.FromMinutes(1), null,
            "--headless", "--frames", "120", "--start", "4", "endless", "--seed", "3", "--data-dir", Path.Combine(folder, "data"), "--dump-state", state);
        Assert.True(exit == 0, $"the published program ended with {exit}:\n{output}");
        Assert.Contains("\"isPlaying\"", File.ReadAllText(state));
    }

    [SkippableFact]
    public void Install_and_uninstall_in_a_fresh_home_leave_only_the_saved_games_and_say_where_they_are()
    {
        RequireTools("desktop-file-validate", "appstreamcli");
        string published = editions.Of("linux-x64");
        // Characters the desktop entry's Exec line must escape.
        string home = Path.Combine(folder, "home 100% $HOME \"q\" `b`");
        Directory.CreateDirectory(home);
        // The short PATH leaves out the new home's .local/bin, which is what makes the script
        // print its hint.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        string install = Path.Combine(Packaging, "install.sh");

        var (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, install, published);
        Assert.True(exit == 0, $"install.sh ended with {exit}:\n{output}");
        Assert.Contains($"{home}/.local/bin is not on your PATH", output);
        Assert.Contains("export PATH=\"$HOME/.local/bin:$PATH\"", output);

        string share = Path.Combine(home, ".local", "share");
        string entry = Path.Combine(share, "applications", Id + ".desktop");
        // In an Exec line % is written %%. The characters $, " and ` take a backslash inside the
        // quoted argument, and that backslash is doubled because the value is unescaped once
        // before the quoting is read: 100% $HOME becomes 100%% \\$HOME.
        Assert.Contains("Exec=\"" + (share + "/vonteka/app/vonteka").Replace("%", "%%").Replace("$", @"\\$").Replace("\"", @"\\""").Replace("`", @"\\`") + "\"\n",
            File.ReadAllText(entry));
        Assert.Contains($"Icon={Id}\n", File.ReadAllText(entry));
        (exit, output) = Run("desktop-file-validate", TimeSpan.FromMinutes(1), null, entry);
        Assert.True(exit == 0 && output.Trim() == "", $"desktop-file-validate: {output}");
        (exit, output) = Run("appstreamcli", TimeSpan.FromMinutes(1), null, "validate", "--no-net", "--pedantic", Path.Combine(share, "metainfo", Id + ".metainfo.xml"));
        Assert.True(exit == 0, $"appstreamcli: {output}");
        foreach (int size in new[] { 64, 128, 256, 512 })
        {
            var header = AssetFiles.ReadPngHeader(File.ReadAllBytes(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png")));
            Assert.Equal((size, size), (header.Width, header.Height));
        }

        // The command runs, keeping its files in the home folder's XDG folders; a second install on a PATH that has it says nothing of PATH.
        string command = Path.Combine(home, ".local", "bin", "vonteka");
        (exit, output) = Run(command, TimeSpan.FromMinutes(1), env, "--headless", "--frames", "10");
        Assert.True(exit == 0, $"the installed vonteka command ended with {exit}:\n{output}");
        // Run reads the dictionary at each call, so the change holds for the second install and
        // the uninstall, not for the runs above.
        env["PATH"] = Path.Combine(home, ".local", "bin") + ":/usr/bin:/bin";
        (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, install, published);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("PATH", output);

        (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, install, "--uninstall");
        Assert.True(exit == 0, output);
        Assert.Contains($"stay in: {home}/.config/vonteka {share}/vonteka", output);
        Assert.False(File.Exists(command));
        // Only the game's own folders remain: none the install made.
        var left = Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(home, p)).Order().ToArray();
        // Allows the four parent folders and what lies under a vonteka folder in .config,
        // .local/share or .cache. An empty .local/bin or .local/share/icons left behind would
        // fail.
        Assert.All(left, p => Assert.Matches(@"^(\.config|\.local|\.local/share|(\.config|\.local/share|\.cache)/vonteka(/.*)?|\.cache)$", p));
    }

    [Fact]
    public void The_install_script_refuses_a_folder_without_a_published_program()
    {
        Directory.CreateDirectory(folder);
        // The same empty folder serves as home and as the argument; XDG_DATA_HOME fixes where an
        // install would have put its files, so the last check knows where to look.
        var env = new Dictionary<string, string> { ["HOME"] = folder, ["XDG_DATA_HOME"] = Path.Combine(folder, "share") };
        var (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, Path.Combine(Packaging, "install.sh"), folder);
        Assert.Equal(2, exit);
        Assert.Contains("no published program", output);
        Assert.False(Directory.Exists(Path.Combine(folder, "share", "vonteka")));
    }

    [Fact]
    public void The_metainfo_releases_the_product_version_and_its_screenshots_are_committed_beside_it()
    {
        var metainfo = XDocument.Load(Path.Combine(Packaging, "linux", Id + ".metainfo.xml"));
        // First in document order, so a new product version needs its release entry above the
        // older ones.
        Assert.Equal(ProductVersion, metainfo.Descendants("release").First().Attribute("version")?.Value);
        var images = metainfo.Descendants("image").Select(i => i.Value).ToArray();
        Assert.NotEmpty(images);
        foreach (var url in images)
        {
            // Takes the file name from the address: with no slash LastIndexOf gives -1 and the
            // whole text is used. A picture that is not in the folder throws here.
            var header = AssetFiles.ReadPngHeader(File.ReadAllBytes(Path.Combine(Packaging, "linux", "screenshots", url[(url.LastIndexOf('/') + 1)..])));
            Assert.True(header.Width >= 620 && header.Height >= 350, $"{url}: {header.Width} x {header.Height}");
        }
    }

    [SkippableFact]
    public void The_macos_bundles_are_laid_out_and_described_and_the_program_finds_its_resources_in_that_layout()
    {
        RequireTools("plistutil");
        // Both must exist before the script runs: Of puts them side by side under the one folder
        // it is given.
        foreach (var runtime in new[] { "osx-arm64", "osx-x64" }) editions.Of(runtime);
        string output = Path.Combine(editions.Folder, "out");
        var (exit, text) = Run("bash", TimeSpan.FromMinutes(2), null, Path.Combine(Packaging, "macos", "make-bundles.sh"), output);
        Assert.True(exit == 0, $"make-bundles.sh ended with {exit}:\n{text}");

        foreach (var (arch, cpu) in new[] { ("arm64", 0x0100000Cu), ("x64", 0x01000007u) })
        {
            string contents = Path.Combine(output, $"Vonteka-{arch}.app", "Contents");
            var plist = ReadPlist(Path.Combine(contents, "Info.plist"));
            Assert.Equal(Id, plist["CFBundleIdentifier"]);
            Assert.Equal(ProductVersion, plist["CFBundleShortVersionString"]);
            Assert.Equal("APPL", plist["CFBundlePackageType"]);
            Assert.Equal("true", plist["NSHighResolutionCapable"]);
            // The minimum is the one Raylib's library declares, and the README says it.
            Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);
            Assert.Contains($"macOS {plist["LSMinimumSystemVersion"]} or later", File.ReadAllText(Path.Combine(AssetFiles.RepoRoot, "README.md")));
            // Opened by the name the plist gives, so a CFBundleExecutable that does not match the
            // file fails here.
            byte[] program = File.ReadAllBytes(Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]));
            // The first word marks a 64-bit Mach-O file and the second its processor type; a
            // bundle holding the other architecture's program fails on the second.
            Assert.Equal((0xFEEDFACFu, cpu), (BitConverter.ToUInt32(program, 0), BitConverter.ToUInt32(program, 4)));
            // Apple silicon runs only signed code: the bundle keeps the SDK's ad-hoc signature (LC_CODE_SIGNATURE).
            if (arch == "arm64") Assert.Contains(0x1Du, LoadCommands(program));
            Assert.Equal("icns", Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"] + ".icns")), 0, 4));
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib")));
            Assert.True(File.Exists(Path.Combine(contents, "Resources", "Fonts", "PressStart2P-Regular.png")));
            // The resources belong in Contents/Resources alone, not also beside the program.
            Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "Resources")));
        }

        // The Linux program laid out as in the bundle: the program in Contents/MacOS, the bundle's Contents/Resources.
        string linux = editions.Of("linux-x64");
        string macos = Path.Combine(folder, "Vonteka.app", "Contents", "MacOS");
        WindowedSmokeTests.CopyTree(linux, macos);
        // Without the program's own Resources, the run below has to find the bundle's folder to
        // succeed.
        Directory.Delete(Path.Combine(macos, "Resources"), recursive: true);
        WindowedSmokeTests.CopyTree(Path.Combine(output, "Vonteka-arm64.app", "Contents", "Resources"), Path.Combine(folder, "Vonteka.app", "Contents", "Resources"));
        string state = Path.Combine(folder, "state.json");
        (exit, text) = Run(Path.Combine(macos, "vonteka"), TimeSpan.FromMinutes(1), null,
            "--headless", "--frames", "120", "--start", "4", "endless", "--data-dir", Path.Combine(folder, "data"), "--dump-state", state);
        Assert.True(exit == 0, $"the program in the bundle layout ended with {exit}:\n{text}");
        Assert.Contains("\"isPlaying\": true", File.ReadAllText(state));
    }

    [SkippableFact]
    public void The_windows_program_is_windowed_with_icon_manifest_and_version_and_plays_under_wine_the_same_bytes_as_on_linux()
    {
        RequireTools("x86_64-w64-mingw32-objdump", "wrestool", "wine", "xvfb-run");
        string windows = editions.Of("win-x64"), exe = Path.Combine(windows, "vonteka.exe");
        Assert.Empty(Directory.GetFiles(windows, "*.pdb", SearchOption.AllDirectories));
        // Nor the comments generated for the build's checks.
        Assert.Empty(Directory.GetFiles(windows, "*.xml", SearchOption.TopDirectoryOnly));
        var (exit, text) = Run("x86_64-w64-mingw32-objdump", TimeSpan.FromMinutes(1), null, "-p", exe);
        Assert.Matches(@"Subsystem\s+00000002\s+\(Windows GUI\)", text);
        (exit, text) = Run("wrestool", TimeSpan.FromMinutes(1), null, "-l", exe);
        Assert.Contains("[type=group_icon", text);
        // The pattern wants icon right after type=, so the group_icon line is not counted with the
        // six pictures.
        Assert.Equal(6, Regex.Count(text, @"\[type=icon "));
        // Types 24 and 16 are the manifest and the version block. The version block is UTF-16:
        // without its zero bytes, which also end and pad its strings, a name and its value stand
        // side by side, as in ProductNameVonteka.
        string manifest = Resource(exe, "24"), version = Resource(exe, "16").Replace("\0", "");
        Assert.Contains("name=\"Korvestin.Vonteka\"", manifest);
        Assert.Contains("PerMonitorV2", manifest);
        Assert.Contains("ProductNameVonteka", version);
        Assert.Contains("FileVersion" + ProductVersion + ".0", version);

        // Wine from the Debian archive, in a prefix of its own (its first start makes it: several seconds).
        string prefix = Path.Combine(folder, "wine");
        // DISPLAY is empty so that the headless runs have no screen to fall back on; xvfb-run sets
        // its own for the OpenGL check.
        var env = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
            ["HOME"] = folder,
            ["DISPLAY"] = "",
        };
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, GameScript);
        // Linux starts the program directly, Windows through wine with the executable as first
        // argument. The longer limit for wine leaves time for making the prefix.
        foreach (var (side, program, runner) in new[] { ("linux", Path.Combine(editions.Of("linux-x64"), "vonteka"), (string?)null), ("windows", exe, "wine") })
        {
            // Wine shows the machine's files as drive Z:.
            string At(string path) => runner == null ? path : "Z:" + path.Replace('/', '\\');
            string run = Path.Combine(folder, side);
            string[] args = ["--headless", "--start", "4", "endless", "--seed", "7", "--input", At(script), "--data-dir", At(Path.Combine(run, "data")),
                "--dump-state", At(Path.Combine(run, "state.json")), "--dump-scene", At(Path.Combine(run, "scene.json")), "--log", At(Path.Combine(run, "log.txt"))];
            (exit, text) = runner == null ? Run(program, TimeSpan.FromMinutes(1), null, args) : Run(runner, TimeSpan.FromMinutes(3), env, [program, .. args]);
            Assert.True(exit == 0, $"the {side} program ended with {exit}:\n{text}");
        }
        string[] written = Directory.GetFiles(Path.Combine(folder, "linux"), "*", SearchOption.AllDirectories);
        Assert.Contains(written, f => f.EndsWith("preferences.json", StringComparison.Ordinal));
        foreach (var file in written)
        {
            string relative = Path.GetRelativePath(Path.Combine(folder, "linux"), file);
            // Goes by the Linux files, dumps and log included; one that the Windows run did not
            // write makes ReadAllBytes throw.
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, "windows", relative))),
                $"{relative} differs between the Linux and the Windows run");
        }

        // --help reaches the console (here a pipe) though the program is a windowed one.
        (exit, text) = Run("wine", TimeSpan.FromMinutes(1), env, exe, "--help");
        Assert.True(exit == 0 && text.Contains("--headless", StringComparison.Ordinal), text);

        // No OpenGL (an X server without GLX): a word and exit 1, where Raylib's window creation had an access violation.
        // The program's own exit code, echoed: xvfb-run's may be its own.
        (exit, text) = Run("xvfb-run", TimeSpan.FromMinutes(2), env, "-a", "-s", "-screen 0 1280x1024x24 -extension GLX", "sh", "-c", "\"$0\" \"$@\"; echo \"program exit $?\"",
            "wine", exe, "--frames", "10", "--data-dir", "Z:" + Path.Combine(folder, "nogl").Replace('/', '\\'));
        // sh -c takes wine as $0 and the rest as $@, so the echoed line holds the program's own
        // code; exit is shown for information. The newline after 1 keeps a code such as 139 from
        // matching.
        Assert.True(text.Contains("program exit 1\n", StringComparison.Ordinal) && text.Contains("vonteka: cannot open a window: no OpenGL", StringComparison.Ordinal), $"exit {exit}:\n{text}");

        // Without --data-dir: the application-data folders, with what an earlier version left in the dot-folders moved there.
        string user = Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public");
        Directory.CreateDirectory(Path.Combine(user, ".local", "share", "vonteka"));
        // The profile of the Linux run plays the part of one saved earlier; the checks below want
        // it byte for byte in the new folder and the old folder gone.
        File.Copy(Path.Combine(folder, "linux", "data", "data", "profile.json"), Path.Combine(user, ".local", "share", "vonteka", "profile.json"));
        (exit, text) = Run("wine", TimeSpan.FromMinutes(1), env, exe, "--headless", "--frames", "10");
        Assert.True(exit == 0, text);
        Assert.True(File.Exists(Path.Combine(user, "AppData", "Roaming", "Vonteka", "preferences.json")), "no settings in %APPDATA%\\Vonteka");
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "linux", "data", "data", "profile.json")), File.ReadAllBytes(Path.Combine(user, "AppData", "Local", "Vonteka", "profile.json")));
        Assert.False(Directory.Exists(Path.Combine(user, ".local", "share", "vonteka")));
    }

    [SkippableFact]
    public void The_debian_package_holds_the_program_entry_icons_and_metainfo_runs_and_lintian_finds_no_error()
    {
        RequireTools("dpkg-deb", "lintian");
        var (exit, text) = Run("bash", TimeSpan.FromMinutes(3), null, Path.Combine(Packaging, "linux", "make-deb.sh"), editions.Of("linux-x64"), folder);
        Assert.True(exit == 0, $"make-deb.sh ended with {exit}:\n{text}");
        string deb = Path.Combine(folder, $"vonteka_{ProductVersion}_amd64.deb");
        (exit, text) = Run("dpkg-deb", TimeSpan.FromMinutes(1), null, "--contents", deb);
        Assert.True(exit == 0, text);
        // The command is a link with a relative target: from usr/games, ../lib/vonteka/vonteka is
        // usr/lib/vonteka/vonteka. That is why the run at the end works from an unpacked folder,
        // without installing.
        foreach (var path in new[] { "./usr/games/vonteka -> ../lib/vonteka/vonteka", "./usr/lib/vonteka/Resources/Fonts/", $"./usr/share/applications/{Id}.desktop",
            $"./usr/share/metainfo/{Id}.metainfo.xml", $"./usr/share/icons/hicolor/512x512/apps/{Id}.png", "./usr/share/doc/vonteka/copyright" })
            Assert.Contains(path, text);

        (exit, text) = Run("lintian", TimeSpan.FromMinutes(3), null, deb);
        // (?m) lets ^ match at each line start, so an E: line anywhere fails; a W: line does not
        // match.
        Assert.True(exit == 0 && !Regex.IsMatch(text, "(?m)^E: "), $"lintian:\n{text}");

        // dpkg-deb -x unpacks the files without running the package's scripts or needing root.
        string root = Path.Combine(folder, "root");
        (exit, text) = Run("dpkg-deb", TimeSpan.FromMinutes(1), null, "-x", deb, root);
        Assert.True(exit == 0, text);
        (exit, text) = Run(Path.Combine(root, "usr", "games", "vonteka"), TimeSpan.FromMinutes(1), null, "--headless", "--frames", "10", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"the packaged program ended with {exit}:\n{text}");
    }

    /// <summary>The load command types of a 64-bit Mach-O file.</summary>
    static List<uint> LoadCommands(byte[] machO)
    {
        var commands = new List<uint>();
        // The header is 32 bytes with the number of commands at byte 16. Each command starts with
        // its type and then its length, which leads to the next: one of 72 bytes at offset 32 puts
        // the following one at 104.
        for (int i = 0, offset = 32; i < BitConverter.ToInt32(machO, 16); i++, offset += BitConverter.ToInt32(machO, offset + 4))
            commands.Add(BitConverter.ToUInt32(machO, offset));
        return commands;
    }

    /// <summary>A resource of a Windows executable, by type number, as text.</summary>
    static string Resource(string exe, string type)
    {
        var (exit, text) = Run("wrestool", TimeSpan.FromMinutes(1), null, "-x", "--raw", "-t", type, exe);
        Assert.True(exit == 0, text);
        return text;
    }

    /// <summary>Info.plist through plistutil (to binary and back, so libplist must read it), as its top-level keys and values.</summary>
    Dictionary<string, string> ReadPlist(string file)
    {
        Directory.CreateDirectory(folder);
        string binary = Path.Combine(folder, "Info.bin"), xml = Path.Combine(folder, "Info.xml");
        foreach (var (from, to, format) in new[] { (file, binary, "bin"), (binary, xml, "xml") })
        {
            var (exit, text) = Run("plistutil", TimeSpan.FromMinutes(1), null, "-i", from, "-o", to, "-f", format);
            Assert.True(exit == 0, $"plistutil: {text}");
        }
        var elements = XDocument.Load(xml).Root!.Element("dict")!.Elements().ToArray();
        var values = new Dictionary<string, string>();
        // A dict holds key and value elements in turn, hence steps of two. A boolean is an empty
        // element whose name is its value, so the name is stored; others give their text. A
        // repeated key keeps the last value, and a key without a value at the end is dropped.
        for (int i = 0; i + 1 < elements.Length; i += 2)
            values[elements[i].Value] = elements[i + 1].Name.LocalName is "true" or "false" ? elements[i + 1].Name.LocalName : elements[i + 1].Value;
        return values;
    }

    /// <summary>Skips with the reason where a checking tool is not installed; under CI=true that fails instead (.ci/run installs them).</summary>
    static void RequireTools(params string[] tools)
    {
        var missing = tools.Where(t => WindowedSmokeTests.FindOnPath(t) == null).ToArray();
        if (missing.Length == 0) return;
        string reason = $"{string.Join(", ", missing)} not installed (.ci/run installs them)";
        // Comes before the skip: under CI=true it throws and the test fails. Elsewhere Skip.If
        // throws, which counts as skipped under SkippableFact or SkippableTheory but as a failure
        // under a plain Fact, so such a test must not call this method.
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI=true but {reason}");
        Skip.If(true, reason);
    }

    /// <summary>
    /// Starts a program and returns its exit code with standard output followed by standard error,
    /// not in the order written. A run over the limit gives -1 and a message in place of its
    /// output. PublishedEditions uses it too.
    /// </summary>
    internal static (int exit, string output) Run(string file, TimeSpan limit, Dictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Adds to or replaces in the inherited environment; variables not named here stay as they
        // are.
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If nobody emptied them, a talkative child
        // would fill a pipe, block on its next write and never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The whole tree, since bash, wine and xvfb-run start processes of their own that
            // could outlive them.
            process.Kill(entireProcessTree: true);
            return (-1, $"{file} did not end within {limit.TotalMinutes} minutes");
        }
        // Result waits until the stream is closed, so text written just before the end is not
        // lost.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
