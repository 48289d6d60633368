using System.Globalization;
using System.Runtime.InteropServices;
using Vonteka.Platform.Ads;

namespace Vonteka.Platform.Automation;

/// <summary>A picture a script asked for: the logical screen, or the window as shown.</summary>
public readonly record struct Shot(string File, bool Window);

/// <summary>
/// One run of the game as the command line describes it, shared by the desktop and headless hosts:
/// the engine, the controller, the loop, the input script and the dumps. The host supplies the screen
/// metrics, the audio device and the frame times; the session applies scripted input and dumps.
/// </summary>
public sealed class RunSession : IDisposable
{
    readonly List<InputEvent> frameInputs = new();
    readonly List<ScriptAction> frameActions = new();
    readonly RunFiles? ownFiles;
    readonly StoreWriter writer;
    readonly ReplayRecorder? recorder;
    readonly Func<string, bool> isActive;
    readonly List<PosixSignalRegistration> signals = new();
    volatile bool closeRequested;
    float lastDt;

    /// <param name="files">The run's folders and log, when the host opened them first (before its window); otherwise the session opens them.</param>
    public RunSession(LaunchOptions options, ScreenMetrics screen, IAudioBackend audio, Func<RunSetup, ISceneController> controllerFactory,
        RunFiles? files = null)
    {
        Options = options;
        if (files == null) files = ownFiles = RunFiles.Open(options);
        Script = files.Script;
        writer = files.Writer;
        Paths = files.Paths;
        var settings = LoadSettings(options.SettingsFile);
        var resources = new FileResources(FileResources.DefaultRoot);
        ulong seed = options.Seed ?? (ulong)Environment.TickCount64;
        var machine = MachineFacts.For(options);
        Engine = new Engine(new FramedClock(), machine.WallClock, resources, audio, new GameRandom(seed), screen, settings)
        {
            Documents = new FileDocumentFolder(Paths.DataDir),
            MainThread = files.MainThread,
            Writer = files.Writer,
            CopyId = machine.CopyId,
            AccountName = machine.AccountName,
            NewPlayerSecret = machine.NewPlayerSecret,
            SystemLanguage = machine.Language,
            DesktopSettings = files.DesktopSettings,
        };
        // A run on a fixed frame time answers ads at the next frame, the same every time; a window on
        // measured frame times, or --realtime, gets them as a player would.
        bool realtime = options.Realtime || (!options.Headless && options.Dt == null);
        try { Ads = AdNetworks.FromSettings(Engine, settings, realtime); }
        catch (AdSettingException e) { throw new UsageException(e.Message); }
        // A headless run meets the network only when it is paced to wall time.
        if (!options.Headless || options.Realtime)
        {
            var web = new HttpWebClient();
            Engine.Web = web;
            Engine.Boards = web;
        }
        var start = options.StartSize is int size ? new StartRequest(size, options.StartStage, options.Level) : null;
        Engine.Controls.Load(Engine.DesktopSettings.Current.Bindings);
        var (delay, period) = options.HoldRepeat ?? (Engine.DesktopSettings.Current.HoldDelayMs / 1000f, Engine.DesktopSettings.Current.HoldPeriodMs / 1000f);
        Engine.HoldRepeat.Set(delay, period);
        IPreferenceStore store = Paths.Persistent ? new FilePreferenceStore(Paths.ConfigDir) : new MemoryPreferenceStore();
        Controller = controllerFactory(new RunSetup(store, Paths, start, Ads));
        Loop = new GameLoop(Engine, Controller);
        if (options.RecordFile != null) recorder = new ReplayRecorder(options.RecordFile, options, seed, screen,
            options.StartsInScreenView(files.DesktopSettings.Current), Engine.HoldRepeat);
        if (options.GameRecordsDir is { } dir && Controller is IRecordingGame game) game.GameRecorded = record => WriteGameRecord(dir, record);
        isActive = IsNodeActive;
        ListenForTermination();
        Log.Write($"run: seed {seed}, screen {screen.Width}x{screen.Height} at {screen.Dpi.ToString(CultureInfo.InvariantCulture)} dpi");
    }

    public LaunchOptions Options { get; }
    public InputScript Script { get; }
    public AppPaths Paths { get; }
    public Engine Engine { get; }
    /// <summary>The run's display and video ad networks, picked by the deployment settings.</summary>
    public AdNetworks Ads { get; }
    public ISceneController Controller { get; }
    public GameLoop Loop { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The player ends the program from outside (the window's close button, or a termination signal
    /// from any thread): the run ends after the current frame, and the controller is told before the
    /// files are written (<see cref="ISceneController.OnClose"/>).
    /// </summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>SIGTERM, SIGHUP (the session ends) and SIGINT end the run as closing the window does, not mid-frame.</summary>
    void ListenForTermination()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    RequestClose();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Where the system has no such signal, it cannot be sent either.
            }
        }
    }

    /// <summary>Frames the run lasts when the command line bounds it.</summary>
    public long? FrameLimit => Options.Frames;

    public void Start() => Loop.Start();

    /// <summary>
    /// Runs frame number <paramref name="frame"/> with the host's own input followed by the scripted
    /// input of that frame; the frame's dumps are written after its step. Screenshots are handed back.
    /// </summary>
    public void RunFrame(long frame, float dt, IReadOnlyList<InputEvent> hostInput, List<Shot> screenshots)
    {
        frameInputs.Clear();
        frameActions.Clear();
        frameInputs.AddRange(hostInput);
        Script.Take(frame, ref dt, lastDt, isActive, frameInputs, frameActions);
        recorder?.Frame(frame, dt, frameInputs);
        Loop.Frame(dt, frameInputs);
        lastDt = dt;
        foreach (var a in frameActions)
        {
            switch (a.Kind)
            {
                case ScriptActionKind.DumpScene: WriteSceneDump(a.File!); break;
                case ScriptActionKind.DumpState: WriteStateDump(a.File!); break;
                case ScriptActionKind.Screenshot: screenshots.Add(new Shot(a.File!, Window: false)); break;
                case ScriptActionKind.WindowShot: screenshots.Add(new Shot(a.File!, Window: true)); break;
                case ScriptActionKind.Quit: QuitRequested = true; break;
            }
        }
        if (FrameLimit is long limit && frame + 1 >= limit) QuitRequested = true;
        if (Script.TimedOut is { } wait)
        {
            ScriptError = $"input script line {wait.Line}: wait-until {wait.File} {wait.Seconds.ToString(CultureInfo.InvariantCulture)}: no active node of that name in time";
            QuitRequested = true;
        }
        if (Engine.QuitRequested || closeRequested) QuitRequested = true;
    }

    /// <summary>Why the input script stopped the run (a wait that ran out); the run then exits with code 2.</summary>
    public string? ScriptError { get; private set; }

    /// <summary>The process exit code of a finished run: 2 for a script error, 1 for a file not written, else 0.</summary>
    public int ExitCode
    {
        get
        {
            if (ScriptError != null)
            {
                // Standard error may be closed or full: the exit code tells all the same.
                try { Console.Error.WriteLine($"vonteka: {ScriptError}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                return 2;
            }
            return DumpFailed ? 1 : 0;
        }
    }

    /// <summary>Whether a node of this name is active anywhere in the scene (a wait-until's test).</summary>
    bool IsNodeActive(string name) => ActiveNamed(Engine.Scene.Root, name);

    static bool ActiveNamed(Node node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        if (node.Name == name) return true;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (ActiveNamed(children[i], name)) return true;
        return false;
    }

    /// <summary>The dumps the command line asks for at the end of the run, and the replay.</summary>
    public void Finish()
    {
        if (closeRequested) Controller.OnClose();
        // What the saves bring back lands before the dumps, at the same point of every run.
        writer.Finish(StoreWriter.LeavingLimit);
        if (recorder != null && !recorder.Write()) DumpFailed = true;
        if (Options.DumpScene != null) WriteSceneDump(Options.DumpScene);
        if (Options.DumpState != null) WriteStateDump(Options.DumpState);
    }

    /// <summary>A file the run was asked for (a screenshot the host writes) could not be written: the run fails.</summary>
    public void FileNotWritten() => DumpFailed = true;

    /// <summary>Whether a dump could not be written; the run then ends with a failing exit code.</summary>
    public bool DumpFailed { get; private set; }

    public void WriteSceneDump(string file) => WriteDump("dump-scene", file, () => Dumps.SceneJson(Engine.Scene.Root));

    public void WriteStateDump(string file)
    {
        if (Controller is IStateSource source) WriteDump("dump-state", file, () => Dumps.StateJson(source, Engine.Clock.FrameCount));
        else Log.Write("dump-state: the controller has no state to dump");
    }

    void WriteDump(string what, string file, Func<string> json)
    {
        try
        {
            Dumps.WriteFile(file, json());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"{what}: cannot write \"{file}\": {e.Message}");
            DumpFailed = true;
        }
    }

    /// <summary>A Stage run's record grows with each level: the later one replaces the earlier under the game's seed.</summary>
    void WriteGameRecord(string dir, GameRecord record)
    {
        string file = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"game-{record.Seed:x8}.json"));
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(file, record.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"game records: cannot write \"{file}\": {e.Message}");
            DumpFailed = true;
        }
    }

    static DeploymentSettings LoadSettings(string? file)
    {
        string path = file ?? Path.Combine(FileResources.DefaultRoot, "settings.json");
        try { return DeploymentSettingsFile.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException
            or System.Text.DecoderFallbackException)
        {
            if (file != null) throw new UsageException($"option --settings: cannot read \"{file}\": {e.Message}");
            Log.Write($"settings: {path} unreadable ({e.Message}); using empty deployment settings");
            return DeploymentSettings.Empty;
        }
    }

    public void Dispose()
    {
        foreach (var signal in signals) signal.Dispose();
        Ads.Dispose();
        ownFiles?.Dispose();
    }
}
