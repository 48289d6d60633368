/*
 * Resolves AppPaths for each set of folder rules against a temporary home folder, then checks the
 * folder names and what MoveEarlierFiles does with files written beforehand. User supplies the
 * home, Roaming and Local folders and the environment variables, so the tests run the rules of any
 * platform on any machine. The move tests follow one order: write the old files, resolve the
 * paths, call MoveEarlierFiles, then look at both places.
 */
using Vonteka.Platform;
using Vonteka.Tests.Settings;

namespace Vonteka.Tests.Platform;

/// <summary>Each platform's folders for the game's files, and the move out of the dot-folders earlier versions used on Windows and macOS.</summary>
public sealed class AppPathsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own empty home,
    /// which Dispose gives back.
    /// </summary>
    readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Roaming and Local exist as they would on Windows, but the game's own folders inside them do
    /// not; creating those here would stop the move. Without a dictionary each variable reads as
    /// unset.
    /// </summary>
    UserFolders User(FolderRules rules, Dictionary<string, string>? variables = null)
    {
        Directory.CreateDirectory(home["Roaming"]);
        Directory.CreateDirectory(home["Local"]);
        return new UserFolders(rules, home.Path, home["Roaming"], home["Local"], name => variables?.GetValueOrDefault(name));
    }

    /// <summary>
    /// Columns are config, cache and data. Windows keeps cache and data in one folder, and macOS
    /// does so with config and data.
    /// </summary>
    public static TheoryData<FolderRules, string, string, string> Folders => new()
    {
        { FolderRules.Xdg, ".config/vonteka", ".cache/vonteka", ".local/share/vonteka" },
        { FolderRules.Windows, "Roaming/Vonteka", "Local/Vonteka", "Local/Vonteka" },
        { FolderRules.MacOS, "Library/Application Support/Vonteka", "Library/Caches/Vonteka", "Library/Application Support/Vonteka" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_platform_keeps_settings_data_and_caches_in_its_own_folders(FolderRules rules, string config, string cache, string data)
    {
        var paths = AppPaths.Resolve(null, User(rules));
        Assert.Equal((home[config], home[cache], home[data]), (paths.ConfigDir, paths.CacheDir, paths.DataDir));
        Assert.Equal(Path.Combine(home[cache], "promo"), paths.PictureCacheDir);
        Assert.True(paths.Persistent);
    }

    [Fact]
    public void Xdg_variables_place_the_folders_on_linux_only_and_a_relative_one_is_ignored()
    {
        // One variable is absolute and is used, with "vonteka" added below it. The other is
        // relative, so the data folder falls back to .local/share. The Windows rules ignore even
        // the absolute one.
        var variables = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = home["cfg"], ["XDG_DATA_HOME"] = "relative" };
        var linux = AppPaths.Resolve(null, User(FolderRules.Xdg, variables));
        Assert.Equal(Path.Combine(home["cfg"], "vonteka"), linux.ConfigDir);
        Assert.Equal(home[".local/share/vonteka"], linux.DataDir);
        Assert.Equal(home["Roaming/Vonteka"], AppPaths.Resolve(null, User(FolderRules.Windows, variables)).ConfigDir);
    }

    [Fact]
    public void A_first_start_moves_the_dot_folders_files_and_keeps_the_folders_it_cannot_empty()
    {
        Write(".config/vonteka/preferences.json", "prefs");
        Write(".local/share/vonteka/profile.json", "profile");
        Write(".cache/vonteka/promo/banner.png", "picture");
        var paths = AppPaths.Resolve(null, User(FolderRules.Windows));

        paths.MoveEarlierFiles();

        Assert.Equal("prefs", File.ReadAllText(Path.Combine(paths.ConfigDir, "preferences.json")));
        Assert.Equal("profile", File.ReadAllText(Path.Combine(paths.DataDir, "profile.json")));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(paths.PictureCacheDir, "banner.png")));
        // Once its files have moved out, each old folder is removed.
        Assert.False(Directory.Exists(home[".config/vonteka"]));
        Assert.False(Directory.Exists(home[".local/share/vonteka"]));
        Assert.False(Directory.Exists(home[".cache/vonteka"]));
    }

    [Fact]
    public void Once_the_new_folders_exist_nothing_is_moved_or_replaced()
    {
        Write(".config/vonteka/preferences.json", "old");
        var paths = AppPaths.Resolve(null, User(FolderRules.MacOS));
        // Creating the cache folder alone is enough to block the move of the settings file, which
        // would go to a different folder that does not exist yet.
        Directory.CreateDirectory(paths.CacheDir);

        paths.MoveEarlierFiles();

        Assert.Equal("old", File.ReadAllText(home[".config/vonteka/preferences.json"]));
        Assert.False(File.Exists(Path.Combine(paths.ConfigDir, "preferences.json")));
    }

    [Fact]
    public void A_file_at_its_new_place_stays_and_the_old_one_is_kept_beside_it()
    {
        // Data and caches share one folder on Windows: a name in both old folders meets itself.
        Write(".local/share/vonteka/same.json", "data");
        Write(".cache/vonteka/same.json", "cache");
        var paths = AppPaths.Resolve(null, User(FolderRules.Windows));

        paths.MoveEarlierFiles();

        // The data file takes the shared place, and the cache file of the same name stays in its
        // old folder, so neither text is lost.
        Assert.Equal("data", File.ReadAllText(Path.Combine(paths.DataDir, "same.json")));
        Assert.Equal("cache", File.ReadAllText(home[".cache/vonteka/same.json"]));
    }

    void Write(string relative, string text)
    {
        // WriteAllText does not create missing folders, so the parent has to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(home[relative])!);
        File.WriteAllText(home[relative], text);
    }
}
