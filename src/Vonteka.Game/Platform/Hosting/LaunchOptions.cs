/*
 * Turns the program's arguments into one LaunchOptions, or stops with a UsageException that names
 * the option at fault. Parse walks the arguments once: a switch stores each option, with small
 * parsers checking the values that have a form or a range. Rules that join two options are checked
 * only after the walk, so options may come in either order. Nullable properties keep "not given"
 * apart from a given value, which leaves the default to the code that reads them. The setters are
 * private, so a caller gets a finished object and cannot alter it.
 */
using System.Globalization;
using System.Reflection;

namespace Vonteka.Platform.Automation;

/// <summary>A malformed command line or input script: the run stops with this message.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The command line of the program (see README.md for the list).</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// In (0, 1] when set. Null in a windowed run makes ReplayRecorder write each frame's measured
    /// time, while the check of an input script falls back to HeadlessHost.DefaultDt.
    /// </summary>
    public float? Dt { get; private set; }
    public long? Frames { get; private set; }
    public ulong? Seed { get; private set; }
    /// <summary>
    /// A folder given here must be writable or RunFiles stops the run; with null, a refused default
    /// folder is only logged.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public (int width, int height)? Screen { get; private set; }
    public float? Dpi { get; private set; }
    public (float x, float y, float width, float height)? SafeArea { get; private set; }
    public int? StartSize { get; private set; }
    /// <summary>
    /// False for endless and also when --start was not given, so StartSize has to be tested first.
    /// </summary>
    public bool StartStage { get; private set; }
    /// <summary>
    /// From 1 to 9999, and set only together with StartSize. ReplayRecorder writes level 1 for a
    /// start without it.
    /// </summary>
    public int? Level { get; private set; }
    public string? InputFile { get; private set; }
    public string? DumpScene { get; private set; }
    public string? DumpState { get; private set; }
    public string? Screenshot { get; private set; }
    public string? WindowShot { get; private set; }
    /// <summary>--view screen (true) or console (false); null keeps the view of desktop.json.</summary>
    public bool? ScreenView { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>
    /// Parse lets this be true only with Headless. Headless without it is what MachineFacts.For and
    /// RunFiles.Open take as a deterministic run.
    /// </summary>
    public bool Realtime { get; private set; }
    /// <summary>Windowed frame cap, 0 = uncapped; null = vsync at the display's rate.</summary>
    public int? Fps { get; private set; }
    public string? RecordFile { get; private set; }
    /// <summary>Where each finished game's record is written (one file a game).</summary>
    public string? GameRecordsDir { get; private set; }
    /// <summary>A game record to replay headless; nothing else runs.</summary>
    public string? VerifyFile { get; private set; }
    /// <summary>
    /// Parse does not stop at this option: a bad argument elsewhere on the line still throws, even
    /// when help was asked for.
    /// </summary>
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>--hold-repeat: the first repeat's delay and the period after it, in seconds; null keeps desktop.json's.</summary>
    public (float delay, float period)? HoldRepeat { get; private set; }
    /// <summary>Open fullscreen (true) or windowed (false) whatever the last run left; null = as it left.</summary>
    public bool? StartFullscreen { get; private set; }

    /// <summary>The product version (Directory.Build.props), without the build's source revision.</summary>
    public static string ProductVersion { get; } = ReadProductVersion();

    /// <summary>
    /// The closing quotes' indentation is cut from each line, so "vonteka" prints at the left edge
    /// and the options two spaces in. The text is kept by hand: a change to the switch, a default
    /// or a range in Parse has to be repeated here.
    /// </summary>
    public const string Usage = """
        vonteka [options]
          --fullscreen          open fullscreen (F11 toggles it while playing)
          --windowed            open in a window
          --view console|screen the whole console, or its screen filling the window
          --data-dir DIR        all files of the run under DIR
          --record FILE         write the session's input as an input script (a replay)
          --input FILE          play an input script or a replay
          --version             print the version and exit
          --help                print this list and exit

        Automation and tests:
          --headless            no window, no audio device
          --dt SECONDS          fixed frame time (default: measured when windowed, 1/60 headless)
          --frames N            quit after N frames (exit code 0)
          --seed N              seed of the random source
          --settings FILE       deployment settings
          --screen WxH          logical screen in pixels (default: the window's; headless 1080x2400)
          --dpi N               logical screen density (default: the monitor's; headless 420)
          --safe-area X,Y,W,H   logical safe area in pixels, y from the bottom (default: whole screen)
          --start SIZE MODE     skip the menus: SIZE 3, 4 or 5, MODE endless or stage
          --level N             with --start: begin at level N
          --dump-scene FILE     node tree as JSON when the run ends
          --dump-state FILE     game state as JSON when the run ends
          --screenshot FILE     PNG of the last frame when the run ends (windowed only)
          --window-shot FILE    PNG of the window as shown when the run ends (windowed only)
          --log FILE            the debug log
          --realtime            headless: pace frames to --dt of wall time; without it a
                                headless run is deterministic (no network, house ads
                                answer on the next frame)
          --fps N               windowed: frame cap, 0 = uncapped (default: vsync)
          --hold-repeat D,R     a held direction's first repeat after D s, then every R s
                                (default: desktop.json's; replays give theirs)
          --game-records DIR    write each finished game's record into DIR (game-SEED.json)
          --verify RECORD       replay one game record headless; print its score, level and lines
        """;

    /// <summary>The largest --screen side in pixels, and so the bound of --safe-area.</summary>
    public const int MaxScreenSide = 16384;
    /// <summary>The densities --dpi takes: from a wall display's to well past any phone's.</summary>
    public const float MinDpi = 10, MaxDpi = 2000;

    /// <summary>
    /// An empty list gives the defaults. The first bad argument throws and nothing is returned. A
    /// repeated option overwrites its earlier value, and --fullscreen and --windowed share one
    /// property, so the later of the two wins.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Kept before Next moves the index, so that messages name the option and not its
            // value.
            string name = args[i];
            // Moves the loop's own index, so a value is not read again as an option. It takes
            // whatever follows, dashes or not: "--log --headless" logs to a file named
            // "--headless" and leaves Headless false.
            string Next() => i + 1 < args.Count ? args[++i] : throw new UsageException($"option {name} needs a value");
            switch (name)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--fullscreen": o.StartFullscreen = true; break;
                case "--windowed": o.StartFullscreen = false; break;
                case "--dt":
                    float dt = ParseFloat(name, Next());
                    // NaN would pass both comparisons; ParseFloat has already refused it.
                    if (dt <= 0 || dt > 1) throw new UsageException($"option --dt: {dt} is not a frame time in (0, 1] seconds");
                    o.Dt = dt;
                    break;
                case "--frames": o.Frames = ParseLong(name, Next(), min: 0); break;
                // Parsed here because ParseLong stops at the signed range, half of what a seed may
                // use. NumberStyles.None refuses signs, spaces and separators. By the time the
                // message is built Next has moved the index, so args[i] is the value.
                case "--seed": o.Seed = ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageException($"option --seed: \"{LogText.Shown(args[i])}\" is not a whole number"); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--settings": o.SettingsFile = Next(); break;
                case "--screen": o.Screen = ParseSize(Next()); break;
                case "--dpi":
                    float dpi = ParseFloat(name, Next());
                    if (dpi < MinDpi || dpi > MaxDpi) throw new UsageException($"option --dpi: {dpi.ToString(CultureInfo.InvariantCulture)} is not a density from {MinDpi} to {MaxDpi}");
                    o.Dpi = dpi;
                    break;
                case "--safe-area": o.SafeArea = ParseRect(Next()); break;
                case "--start":
                    // Both words are taken, left to right, before either is checked, so "--start
                    // 4" at the end of the line fails for lack of a value.
                    string size = Next(), mode = Next();
                    // The pattern admits just these one-character strings, so subtracting '0'
                    // gives the number: '4' - '0' is 4. "04" is refused.
                    o.StartSize = size is "3" or "4" or "5" ? size[0] - '0' : throw new UsageException($"option --start: size \"{LogText.Shown(size)}\" is not 3, 4 or 5");
                    o.StartStage = mode switch
                    {
                        "stage" => true,
                        "endless" => false,
                        _ => throw new UsageException($"option --start: mode \"{LogText.Shown(mode)}\" is not endless or stage"),
                    };
                    break;
                // The upper bound keeps the cast to int from losing anything.
                case "--level": o.Level = (int)ParseLong(name, Next(), min: 1, max: 9999); break;
                case "--input": o.InputFile = Next(); break;
                case "--dump-scene": o.DumpScene = Next(); break;
                case "--dump-state": o.DumpState = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--window-shot": o.WindowShot = Next(); break;
                case "--view":
                    string view = Next();
                    o.ScreenView = view switch
                    {
                        "screen" => true,
                        "console" => false,
                        _ => throw new UsageException($"option --view: \"{LogText.Shown(view)}\" is not console or screen"),
                    };
                    break;
                case "--log": o.LogFile = Next(); break;
                case "--realtime": o.Realtime = true; break;
                case "--fps": o.Fps = (int)ParseLong(name, Next(), min: 0, max: 10000); break;
                case "--record": o.RecordFile = Next(); break;
                case "--game-records": o.GameRecordsDir = Next(); break;
                case "--verify": o.VerifyFile = Next(); break;
                case "--hold-repeat": o.HoldRepeat = ParseHoldRepeat(Next()); break;
                // A stray value ends up here too: in "--headless yes", "yes" is reported as an
                // unknown option.
                default: throw new UsageException($"unknown option \"{LogText.Shown(name)}\"");
            }
        }
        // Two arguments are the option and its file. Counting words also refuses a second
        // --verify.
        if (o.VerifyFile != null && args.Count != 2) throw new UsageException("option --verify takes no other option (a record holds everything its game needs)");
        // The patterns match only when both options were given; without --screen, the bound in
        // ParseRect is the only one. Touching the edge is allowed: on 1080x2400, the area
        // 0,100,1080,2300 ends at 2400 and passes, while a height of 2301 is refused.
        if (o.SafeArea is var (x, y, w, h) && o.Screen is var (screenWidth, screenHeight) && (x + w > screenWidth || y + h > screenHeight))
            throw new UsageException($"option --safe-area: {x.ToString(CultureInfo.InvariantCulture)},{y.ToString(CultureInfo.InvariantCulture)},{w.ToString(CultureInfo.InvariantCulture)},{h.ToString(CultureInfo.InvariantCulture)} does not lie within the --screen of {screenWidth}x{screenHeight}");
        if (o.Level != null && o.StartSize == null) throw new UsageException("option --level needs --start");
        // Tests for null and not for 0, so --fps 0 is refused in a headless run as well.
        if (o.Fps != null && o.Headless) throw new UsageException("option --fps needs a window (a headless run steps as fast as it can, or to --dt with --realtime)");
        if (o.Screenshot != null && o.Headless) throw new UsageException("option --screenshot needs a window (a headless run draws nothing: --dump-scene gives its nodes)");
        // Null means neither option was given; --windowed stores false and is caught here too.
        if (o.StartFullscreen != null && o.Headless) throw new UsageException("option --fullscreen or --windowed needs a window");
        if (o.WindowShot != null && o.Headless) throw new UsageException("option --window-shot needs a window");
        if (o.Realtime && !o.Headless) throw new UsageException("option --realtime needs --headless (a window paces its frames itself)");
        return o;
    }

    /// <summary>
    /// Runs once, when the static property is initialised. ReplayRecorder writes the result into
    /// the replay's header.
    /// </summary>
    static string ReadProductVersion()
    {
        string? version = typeof(LaunchOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version)) return "unknown";
        // A plus sign starts the build's part of the version: "1.4.0+abc" has it at index 5 and
        // gives "1.4.0". Without one the whole text is kept.
        int revision = version.IndexOf('+', StringComparison.Ordinal);
        return revision < 0 ? version : version[..revision];
    }

    /// <summary>The view the run starts in: --view, else the one desktop.json keeps.</summary>
    public bool StartsInScreenView(DesktopSettings? settings) => ScreenView ?? settings?.ScreenView ?? false;

    /// <summary>
    /// "0.25,0.05" gives a delay of 0.25 and a period of 0.05, if both lie within the limits. NaN
    /// fails these comparisons, so it needs no test of its own. The limits are written with
    /// Platform in front because plain HoldRepeat is this class's property.
    /// </summary>
    static (float delay, float period) ParseHoldRepeat(string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float period)
            && delay >= Platform.HoldRepeat.MinDelay && delay <= Platform.HoldRepeat.MaxDelay && period >= Platform.HoldRepeat.MinPeriod && period <= Platform.HoldRepeat.MaxPeriod)
            return (delay, period);
        // The invariant culture prints the limits with a decimal point, the form the parser
        // accepts.
        throw new UsageException(string.Create(CultureInfo.InvariantCulture,
            $"option --hold-repeat: \"{LogText.Shown(text)}\" is not DELAY,RATE in seconds ({Platform.HoldRepeat.MinDelay} to {Platform.HoldRepeat.MaxDelay}, {Platform.HoldRepeat.MinPeriod} to {Platform.HoldRepeat.MaxPeriod})"));
    }

    /// <summary>
    /// TryParse accepts "NaN" and "Infinity", hence the finite test. Exponents such as 1e-2 are
    /// read; a comma is not, so "1,5" is refused and not taken for 15.
    /// </summary>
    static float ParseFloat(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new UsageException($"option {name}: \"{LogText.Shown(text)}\" is not a number");

    /// <summary>
    /// Both bounds are inclusive. A number too large for a long fails in TryParse and gets the same
    /// message as one out of range.
    /// </summary>
    static long ParseLong(string name, string text, long min = long.MinValue, long max = long.MaxValue) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new UsageException($"option {name}: \"{LogText.Shown(text)}\" is not a whole number in range");

    /// <summary>
    /// Only a small x separates the sides: "1080X2400" stays one part and is refused. Each side
    /// runs from 1 to MaxScreenSide.
    /// </summary>
    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0 && w <= MaxScreenSide && h <= MaxScreenSide)
            return (w, h);
        throw new UsageException($"option --screen: \"{LogText.Shown(text)}\" is not WIDTHxHEIGHT in pixels");
    }

    static (float, float, float, float) ParseRect(string text)
    {
        var parts = text.Split(',');
        var v = new float[4];
        if (parts.Length == 4)
        {
            // The &= keeps parsing after a failure. A part that fails leaves 0 in its place, a
            // valid X or Y, so this flag is what refuses it.
            bool ok = true;
            for (int i = 0; i < 4; i++)
                ok &= float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i]);
            // Within the largest screen: a safe area far outside it would make the layout's sizes infinite.
            if (ok && v[0] >= 0 && v[1] >= 0 && v[2] >= 1 && v[3] >= 1 && v[0] + v[2] <= MaxScreenSide && v[1] + v[3] <= MaxScreenSide)
                return (v[0], v[1], v[2], v[3]);
        }
        // Reached alike by a wrong number of parts, an unreadable number and an area out of
        // bounds: 0,16000,100,400 ends at 16400, past 16384.
        throw new UsageException($"option --safe-area: \"{LogText.Shown(text)}\" is not X,Y,W,H in pixels: X and Y from 0, W and H from 1, X + W and Y + H at most {MaxScreenSide}");
    }
}
