namespace Vonteka.Platform;

/// <summary>
/// Where the game keeps its files: settings and records in $XDG_CONFIG_HOME/vonteka, caches in
/// $XDG_CACHE_HOME/vonteka, other data in $XDG_DATA_HOME/vonteka (with the usual fallbacks under
/// the home folder); --data-dir puts all three under one folder, with the settings (preferences.json)
/// at its top.
/// </summary>
public sealed record AppPaths(string ConfigDir, string CacheDir, string DataDir)
{
    /// <summary>The cross-promotion pictures: $XDG_CACHE_HOME/vonteka/promo, or DATA_DIR/cache with --data-dir.</summary>
    public string PictureCacheDir => UnderDataDir ? CacheDir : Path.Combine(CacheDir, "promo");

    bool UnderDataDir { get; init; }

    public static AppPaths Resolve(string? dataDirOption)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            string root = Path.GetFullPath(dataDirOption);
            return new AppPaths(root, Path.Combine(root, "cache"), Path.Combine(root, "data")) { UnderDataDir = true };
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            string? v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? Path.Combine(home, fallback) : v, "vonteka");
        }
        return new AppPaths(Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_CACHE_HOME", ".cache"), Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")));
    }

    public void Create()
    {
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(CacheDir);
        Directory.CreateDirectory(DataDir);
    }
}
