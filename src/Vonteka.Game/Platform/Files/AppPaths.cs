namespace Vonteka.Platform;

/// <summary>
/// Where the game keeps its files: settings and records in $XDG_CONFIG_HOME/vonteka, caches in
/// $XDG_CACHE_HOME/vonteka, other data in $XDG_DATA_HOME/vonteka (with the usual fallbacks under
/// the home folder); --data-dir puts all three under one folder, with the settings (preferences.json)
/// at its top. Without a home folder (and without those variables) nothing is kept: the run's files
/// go to a private temporary folder that is deleted when it ends, never to a folder relative to
/// wherever the game was started. The home folder is what HOME says, and only that: the account's
/// entry in the password database does not count, so a run given no HOME (a service, a sandbox)
/// never writes into a home it was not given.
/// </summary>
public sealed record AppPaths(string ConfigDir, string CacheDir, string DataDir)
{
    /// <summary>The cross-promotion pictures: $XDG_CACHE_HOME/vonteka/promo, or DATA_DIR/cache with --data-dir.</summary>
    public string PictureCacheDir => UnderDataDir ? CacheDir : Path.Combine(CacheDir, "promo");

    bool UnderDataDir { get; init; }

    /// <summary>Whether what is written here is kept for the next run; false for a run without a home folder.</summary>
    public bool Persistent { get; init; } = true;

    public static AppPaths Resolve(string? dataDirOption)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
            return Under(Path.GetFullPath(dataDirOption)) with { UnderDataDir = true };
        // Windows has no HOME; its profile folder is the rule there.
        string home = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Environment.GetEnvironmentVariable("HOME") ?? "";
        bool homeUsable = Path.IsPathFullyQualified(home) && Directory.Exists(home);
        string? Xdg(string variable, string fallback)
        {
            string? v = Environment.GetEnvironmentVariable(variable);
            // A relative value is to be ignored, as the base-directory rules say.
            if (!string.IsNullOrEmpty(v) && Path.IsPathFullyQualified(v)) return Path.Combine(v, "vonteka");
            return homeUsable ? Path.Combine(home, fallback, "vonteka") : null;
        }
        string? config = Xdg("XDG_CONFIG_HOME", ".config"), cache = Xdg("XDG_CACHE_HOME", ".cache"), data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        if (config != null && cache != null && data != null)
            return new AppPaths(config, cache, data);
        Log.Write($"files: no home folder (HOME is \"{LogText.Shown(Environment.GetEnvironmentVariable("HOME") ?? "")}\"); settings and records are not saved this run");
        return Transient();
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
