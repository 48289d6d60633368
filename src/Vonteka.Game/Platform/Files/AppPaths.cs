namespace Vonteka.Platform;

/// <summary>Whose conventions place the game's folders.</summary>
public enum FolderRules
{
    /// <summary>Linux and the other freedesktop systems: the XDG base directories.</summary>
    Xdg,
    Windows,
    MacOS,
}

/// <summary>
/// What the folders are chosen from: the platform's rules, the home folder, the application-data
/// folders the platform's known-folder API gives (Windows) and the environment. Tests give their own.
/// </summary>
public sealed record UserFolders(FolderRules Rules, string Home, string RoamingAppData, string LocalAppData, Func<string, string?> Variable)
{
    public static UserFolders OfThisUser() => new(
        OperatingSystem.IsWindows() ? FolderRules.Windows : OperatingSystem.IsMacOS() ? FolderRules.MacOS : FolderRules.Xdg,
        // Windows has no HOME; its profile folder is the rule there. Elsewhere the home folder is what
        // HOME says, and only that: a run given no HOME never writes into a home it was not given.
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Environment.GetEnvironmentVariable("HOME") ?? "",
        // On Windows these ask SHGetKnownFolderPath for FOLDERID_RoamingAppData and FOLDERID_LocalAppData.
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Environment.GetEnvironmentVariable);
}

/// <summary>
/// Where the game keeps its files. On Linux settings and records in $XDG_CONFIG_HOME/vonteka, caches
/// in $XDG_CACHE_HOME/vonteka, other data in $XDG_DATA_HOME/vonteka (with the usual fallbacks under
/// the home folder); on Windows settings in %APPDATA%\Vonteka, data and caches in
/// %LOCALAPPDATA%\Vonteka; on macOS settings and data in ~/Library/Application Support/Vonteka and
/// caches in ~/Library/Caches/Vonteka. --data-dir puts all three under one folder, with the settings
/// (preferences.json) at its top. Without a home folder (and without those variables) nothing is
/// kept: the run's files go to a private temporary folder that is deleted when it ends, never to a
/// folder relative to wherever the game was started. The home folder is what HOME says (the
/// profile folder on Windows): the account's entry in the password database does not count.
/// </summary>
public sealed record AppPaths(string ConfigDir, string CacheDir, string DataDir)
{
    const string XdgName = "vonteka", ProductName = "Vonteka";

    /// <summary>The cross-promotion pictures: CACHE/promo, or DATA_DIR/cache with --data-dir.</summary>
    public string PictureCacheDir => UnderDataDir ? CacheDir : Path.Combine(CacheDir, "promo");

    bool UnderDataDir { get; init; }

    /// <summary>Whether what is written here is kept for the next run; false for a run without a home folder.</summary>
    public bool Persistent { get; init; } = true;

    /// <summary>The dot-folders earlier versions used on Windows and macOS, each with the folder that takes its files now.</summary>
    public IReadOnlyList<(string From, string To)> EarlierFolders { get; init; } = [];

    public static AppPaths Resolve(string? dataDirOption) => Resolve(dataDirOption, UserFolders.OfThisUser());

    public static AppPaths Resolve(string? dataDirOption, UserFolders user)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
            return Under(Path.GetFullPath(dataDirOption)) with { UnderDataDir = true };
        var paths = user.Rules switch
        {
            FolderRules.Windows => OnWindows(user),
            FolderRules.MacOS => OnMac(user),
            _ => OnXdg(user),
        };
        if (paths != null) return paths;
        Log.Write($"files: no home folder (HOME is \"{LogText.Shown(user.Variable("HOME") ?? "")}\"); settings and records are not saved this run");
        return Transient();
    }

    static bool Usable(string folder) => Path.IsPathFullyQualified(folder) && Directory.Exists(folder);

    static AppPaths? OnXdg(UserFolders user)
    {
        string? Xdg(string variable, string fallback)
        {
            string? v = user.Variable(variable);
            // A relative value is to be ignored, as the base-directory rules say.
            if (!string.IsNullOrEmpty(v) && Path.IsPathFullyQualified(v)) return Path.Combine(v, XdgName);
            return Usable(user.Home) ? Path.Combine(user.Home, fallback, XdgName) : null;
        }
        string? config = Xdg("XDG_CONFIG_HOME", ".config"), cache = Xdg("XDG_CACHE_HOME", ".cache"), data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        return config != null && cache != null && data != null ? new AppPaths(config, cache, data) : null;
    }

    static AppPaths? OnWindows(UserFolders user)
    {
        if (!Usable(user.RoamingAppData) || !Usable(user.LocalAppData)) return null;
        string local = Path.Combine(user.LocalAppData, ProductName);
        return WithEarlierFolders(new AppPaths(Path.Combine(user.RoamingAppData, ProductName), local, local), user.Home);
    }

    static AppPaths? OnMac(UserFolders user)
    {
        if (!Usable(user.Home)) return null;
        string library = Path.Combine(user.Home, "Library"), support = Path.Combine(library, "Application Support", ProductName);
        return WithEarlierFolders(new AppPaths(support, Path.Combine(library, "Caches", ProductName), support), user.Home);
    }

    static AppPaths WithEarlierFolders(AppPaths paths, string home) => !Usable(home) ? paths : paths with
    {
        EarlierFolders =
        [
            (Path.Combine(home, ".config", XdgName), paths.ConfigDir),
            (Path.Combine(home, ".local", "share", XdgName), paths.DataDir),
            (Path.Combine(home, ".cache", XdgName), paths.CacheDir),
        ],
    };

    /// <summary>
    /// On a first start (none of the folders there yet) moves what an earlier version kept in the
    /// dot-folders to where it belongs now. A file or folder already at its new place is never
    /// replaced: it stays where it was, as does anything that cannot be moved (each logged).
    /// </summary>
    public void MoveEarlierFiles()
    {
        if (new[] { ConfigDir, CacheDir, DataDir }.Any(Directory.Exists)) return;
        foreach (var (from, to) in EarlierFolders)
        {
            if (!Directory.Exists(from)) continue;
            try
            {
                Directory.CreateDirectory(to);
                foreach (var entry in Directory.EnumerateFileSystemEntries(from).ToList())
                    MoveEntry(entry, Path.Combine(to, Path.GetFileName(entry)));
                if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
                Log.Write($"files: moved the files of \"{LogText.Shown(from)}\" to \"{LogText.Shown(to)}\"");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"files: cannot move \"{LogText.Shown(from)}\" to \"{LogText.Shown(to)}\": {e.Message}");
            }
        }
    }

    static void MoveEntry(string from, string to)
    {
        if (Path.Exists(to))
        {
            Log.Write($"files: \"{LogText.Shown(from)}\" stays where it is: \"{LogText.Shown(to)}\" exists");
            return;
        }
        try
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"files: cannot move \"{LogText.Shown(from)}\": {e.Message}");
        }
    }

    /// <summary>A fresh private folder (mode 700) for a run that keeps nothing.</summary>
    public static AppPaths Transient() =>
        Under(Directory.CreateTempSubdirectory("vonteka-unsaved-").FullName) with { Persistent = false };

    static AppPaths Under(string root) => new(root, Path.Combine(root, "cache"), Path.Combine(root, "data"));

    /// <summary>The three folders, each with what it keeps.</summary>
    public (string folder, string keeps)[] Folders =>
        new[] { (ConfigDir, "settings and records"), (CacheDir, "banner pictures"), (DataDir, "the profile, boards and reminders") };

    /// <summary>
    /// Creates the folders and proves each takes a new file, so an unusable folder is found before
    /// the game starts rather than at its first save.
    /// </summary>
    /// <exception cref="IOException">a folder is a file or device, cannot be made, or takes no file</exception>
    public void CreateWritable()
    {
        foreach (var (folder, _) in Folders) MakeWritable(folder);
    }

    /// <exception cref="IOException">the folder is a file or device, cannot be made, or takes no file</exception>
    public static void MakeWritable(string folder)
    {
        if (RegularFile.KindOf(folder) is FileKind.Regular or FileKind.Special)
            throw new UnusableFileException(folder, "is not a folder");
        Directory.CreateDirectory(folder);
        string probe = Path.Combine(folder, ".vonteka-probe-" + AtomicFile.UniqueSuffix(6));
        new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
    }
}
