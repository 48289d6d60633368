namespace Vonteka.Platform.Automation;

/// <summary>
/// The folders, the log file and the input script of a run, opened before anything else (before
/// the window): an unusable --data-dir or --log, or a bad script, stops the run with a message
/// naming it, never a stack trace later. A run that keeps nothing (no home folder) deletes its
/// private folder when it ends.
/// </summary>
public sealed class RunFiles : IDisposable
{
    readonly StreamWriter? logFile;

    RunFiles(AppPaths paths, StreamWriter? logFile, InputScript script, bool deterministic)
    {
        Paths = paths;
        this.logFile = logFile;
        Script = script;
        Writer = new StoreWriter(MainThread, deterministic);
    }

    public AppPaths Paths { get; }
    public InputScript Script { get; }

    /// <summary>The run's main-thread queue, which the writer's steps come back through.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The run's store writer; it outlives the window, whose place is saved when it closes.</summary>
    public StoreWriter Writer { get; }

    /// <summary>desktop.json of the run, read on first use: the window reads its place before it opens.</summary>
    public DesktopSettingsFile DesktopSettings => desktopSettings ??= new DesktopSettingsFile(Paths.ConfigDir, Writer);
    DesktopSettingsFile? desktopSettings;

    /// <exception cref="UsageException">--log or --data-dir names something the run cannot write, or --input a bad script</exception>
    public static RunFiles Open(LaunchOptions options)
    {
        var log = options.LogFile == null ? null : OpenLog(options.LogFile);
        if (log != null) Log.SetSink(log.WriteLine);
        try
        {
            var script = options.InputFile == null ? InputScript.Empty : ReadScript(options);
            return new RunFiles(OpenFolders(options.DataDir), log, script, options.Headless && !options.Realtime);
        }
        catch
        {
            if (log != null) Release(log);
            throw;
        }
    }

    static InputScript ReadScript(LaunchOptions options)
    {
        string file = options.InputFile!;
        string text;
        try { text = RegularFile.ReadNamedText(file, InputScript.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            throw new UsageException($"option --input: cannot read \"{LogText.Shown(file)}\": {e.Message}");
        }
        var script = InputScript.Parse(text);
        script.CheckFrames(options.Frames, options.Dt ?? HeadlessHost.DefaultDt);
        return script;
    }

    static StreamWriter OpenLog(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            // A device or FIFO is a place a user may well send a log to; a folder is not.
            var kind = RegularFile.KindOf(full);
            if (kind == FileKind.Directory)
                throw new UnusableFileException(file, "is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var stream = kind == FileKind.Special ? SpecialFile.OpenForWriting(full) : new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"option --log: cannot write \"{LogText.Shown(file)}\": {e.Message}");
        }
    }

    static AppPaths OpenFolders(string? dataDir)
    {
        var paths = AppPaths.Resolve(dataDir);
        paths.MoveEarlierFiles();
        if (dataDir != null)
        {
            try { paths.CreateWritable(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException($"option --data-dir: cannot keep files in \"{LogText.Shown(dataDir)}\": {e.Message}");
            }
            return paths;
        }
        // The default folders are not the player's choice: one refused costs only what goes there;
        // the others are used, and what the refused one holds is still read where it can be.
        foreach (var (folder, keeps) in paths.Folders)
        {
            try { AppPaths.MakeWritable(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"files: cannot keep files in {folder} ({e.Message}); {keeps} are not saved this run");
            }
        }
        return paths;
    }

    static void Release(StreamWriter log)
    {
        Log.SetSink(line => Console.Error.WriteLine(line));
        try { log.Dispose(); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Writer.Flush(StoreWriter.LeavingLimit);
        Writer.Dispose();
        if (logFile != null) Release(logFile);
        if (!Paths.Persistent)
        {
            try { Directory.Delete(Path.GetDirectoryName(Paths.CacheDir)!, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
