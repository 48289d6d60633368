using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vonteka.Platform.Automation;

/// <summary>
/// One finished game, enough to play it again alone from its first frame: how it began (piece size,
/// mode, level, the seed of its own random source, the hold-repeat timings, the screen it was laid
/// out on), each frame's time and input, what the steps between Stage levels did, and the figures
/// its result showed. Frame 0 is the frame in which the game began; its input is what came after
/// the event that began it.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The record layout; a reader refuses another.</summary>
    public const int FormatVersion = 1;

    /// <summary>Frames no record may pass: over four hours at 60 frames a second, far beyond any real game.</summary>
    public const long MaxFrames = 1_000_000;

    /// <summary>A record larger than this is not read: a four-hour game on measured frame times stays under it.</summary>
    public const int MaxBytes = 32 << 20;

    [JsonRequired] public int Format { get; set; }
    /// <summary>The product version that played the game.</summary>
    [JsonRequired] public string Version { get; set; } = "";
    [JsonRequired] public int Size { get; set; }
    [JsonRequired] public string Mode { get; set; } = "";
    [JsonRequired] public int Level { get; set; }
    [JsonRequired] public uint Seed { get; set; }
    [JsonRequired] public float HoldDelay { get; set; }
    [JsonRequired] public float HoldPeriod { get; set; }
    [JsonRequired] public bool Cheat { get; set; }
    [JsonRequired] public RecordScreen Screen { get; set; } = new();
    /// <summary>The banner strip's height in layout units when the game began (the pad sits above it).</summary>
    [JsonRequired] public float BannerHeight { get; set; }
    [JsonRequired] public long Frames { get; set; }
    /// <summary>The frame time of every frame without a "dt" line of its own in <see cref="Input"/>.</summary>
    [JsonRequired] public float Dt { get; set; }
    /// <summary>The input as script lines ("FRAME ACTION ARG..."), input events and frame times only.</summary>
    [JsonRequired] public string Input { get; set; } = "";
    [JsonRequired] public List<RecordAdStep> AdSteps { get; set; } = new();
    [JsonRequired] public List<RecordBanner> Banners { get; set; } = new();
    [JsonRequired] public long Score { get; set; }
    [JsonRequired] public int ReachedLevel { get; set; }
    [JsonRequired] public int Lines { get; set; }

    [JsonIgnore] public bool Stage => Mode == "stage";

    /// <summary>The version this program is (the one product version of the build).</summary>
    public static string ProductVersion => LaunchOptions.ProductVersion;

    public string ToJson() => JsonSerializer.Serialize(this, GameRecordJson.Default.GameRecord);

    /// <summary>Reads a record and checks that it can be replayed; a malformed or truncated one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static GameRecord Parse(string json)
    {
        if (json.Length > MaxBytes) throw new InvalidDataException($"the record is larger than {MaxBytes} bytes");
        GameRecord? record;
        try { record = JsonSerializer.Deserialize(json, GameRecordJson.Default.GameRecord); }
        catch (JsonException e) { throw new InvalidDataException($"not a game record: {LogText.Shown(e.Message)}"); }
        if (record == null) throw new InvalidDataException("not a game record: null");
        record.Check();
        return record;
    }

    void Check()
    {
        static InvalidDataException Bad(string why) => new(why);
        if (Format != FormatVersion) throw Bad($"record format {Format} is not {FormatVersion}");
        if (Size is < 3 or > 5) throw Bad($"piece size {Size} is not 3, 4 or 5");
        if (Mode is not ("endless" or "stage")) throw Bad($"mode \"{LogText.Shown(Mode)}\" is not endless or stage");
        if (Level is < 1 or > 9999) throw Bad($"level {Level} is not 1 to 9999");
        if (Frames is < 1 or > MaxFrames) throw Bad($"{Frames} frames is not 1 to {MaxFrames}");
        if (!IsFrameTime(Dt)) throw Bad($"frame time {Dt} is not in (0, 1] seconds");
        if (!float.IsFinite(HoldDelay) || !float.IsFinite(HoldPeriod) || !float.IsFinite(BannerHeight))
            throw Bad("a timing or the banner height is not a number");
        Screen.Check();
        long last = -1;
        foreach (var step in AdSteps)
        {
            if (step.Frame <= last || step.Frame >= Frames) throw Bad($"ad step at frame {step.Frame} is out of order or beyond the game");
            if (step.Outcome is not ("none" or "interstitial" or "video")) throw Bad($"ad step outcome \"{LogText.Shown(step.Outcome)}\" is not none, interstitial or video");
            last = step.Frame;
        }
        last = -1;
        foreach (var banner in Banners)
        {
            if (banner.Frame <= last || banner.Frame >= Frames || !float.IsFinite(banner.Height)) throw Bad($"banner at frame {banner.Frame} is out of order, beyond the game or not a height");
            last = banner.Frame;
        }
        var actions = Actions();
        if (actions.Length > 0 && actions[^1].Frame >= Frames) throw Bad($"input at frame {actions[^1].Frame} is beyond the game's {Frames} frames");
    }

    static bool IsFrameTime(float dt) => float.IsFinite(dt) && dt > 0 && dt <= 1;

    /// <summary>The input and frame times in frame order; anything else a script can say is refused.</summary>
    public ScriptAction[] Actions()
    {
        InputScript script;
        try { script = InputScript.Parse(Input); }
        catch (UsageException e) { throw new InvalidDataException($"record input: {e.Message}"); }
        var actions = script.AllActions();
        foreach (var a in actions)
        {
            if (a.Kind is not (ScriptActionKind.Input or ScriptActionKind.FrameTime))
                throw new InvalidDataException($"record input line {a.Line}: only input and frame times belong in a record");
            if (a.Kind == ScriptActionKind.FrameTime && !IsFrameTime(a.Seconds))
                throw new InvalidDataException($"record input line {a.Line}: frame time {a.Seconds.ToString(CultureInfo.InvariantCulture)} is not in (0, 1] seconds");
        }
        return actions;
    }

    /// <summary>The shortest and longest frame time of the game.</summary>
    public (float min, float max) FrameTimeRange()
    {
        var actions = Actions();
        long overridden = 0;
        float min = float.MaxValue, max = 0;
        foreach (var a in actions)
        {
            if (a.Kind != ScriptActionKind.FrameTime) continue;
            overridden++;
            min = Math.Min(min, a.Seconds);
            max = Math.Max(max, a.Seconds);
        }
        if (overridden < Frames)
        {
            min = Math.Min(min, Dt);
            max = Math.Max(max, Dt);
        }
        return (min, max);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Mode} {Size} from level {Level}: score {Score}, level {ReachedLevel}, lines {Lines}, {Frames} frames");
}

/// <summary>The logical screen a recorded game was laid out on (pointer input is in its layout units).</summary>
public sealed class RecordScreen
{
    [JsonRequired] public int Width { get; set; }
    [JsonRequired] public int Height { get; set; }
    [JsonRequired] public float Dpi { get; set; }
    [JsonRequired] public float[] Safe { get; set; } = Array.Empty<float>();

    public static RecordScreen Of(ScreenMetrics s) => new()
    {
        Width = s.Width,
        Height = s.Height,
        Dpi = s.Dpi,
        Safe = new[] { s.SafeX, s.SafeY, s.SafeWidth, s.SafeHeight },
    };

    [JsonIgnore] public ScreenMetrics Metrics => new(Width, Height, Dpi, Safe[0], Safe[1], Safe[2], Safe[3]);

    internal void Check()
    {
        if (Width is < 1 or > 16384 || Height is < 1 or > 16384 || !(Dpi > 0) || !float.IsFinite(Dpi)
            || Safe.Length != 4 || Safe.Any(v => !float.IsFinite(v)) || !(Safe[2] > 0) || !(Safe[3] > 0))
            throw new InvalidDataException("the record's screen is not a screen");
    }
}

/// <summary>The step between two Stage levels: which advertisement ran and the frame at whose start it ended.</summary>
public sealed class RecordAdStep
{
    [JsonRequired] public long Frame { get; set; }
    [JsonRequired] public string Outcome { get; set; } = "";
}

/// <summary>The banner strip reached a new height at the start of a frame, moving the pad.</summary>
public sealed class RecordBanner
{
    [JsonRequired] public long Frame { get; set; }
    [JsonRequired] public float Height { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(GameRecord))]
sealed partial class GameRecordJson : JsonSerializerContext
{
}
