using System.Globalization;

namespace Vonteka.BoardServer;

/// <summary>
/// The server's settings, from its command line: where the boards are kept and the limits it holds
/// every submission to. Everything else ASP.NET Core reads itself (--urls).
/// </summary>
public sealed record BoardSettings
{
    /// <summary>A PostgreSQL connection string; null keeps the boards in the SQLite file <see cref="SqliteFile"/>.</summary>
    public string? Database { get; init; }
    public string SqliteFile { get; init; } = "boards.db";
    /// <summary>Replay worker processes; each replays one game at a time.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Games one address may submit a minute (per server process).</summary>
    public int SubmissionsPerMinute { get; init; } = 12;
    public TimeSpan ReplayTime { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>A submission's body, record included: a game of several hours on measured frame times fits.</summary>
    public long MaxBodyBytes { get; init; } = 4 << 20;
    public long MaxFrames { get; init; } = Vonteka.Platform.Automation.GameRecord.MaxFrames;

    public const string Usage = """
        BoardServer [--urls http://127.0.0.1:8788] [--database "Host=...;Database=...;Username=..."] [--sqlite FILE]
                    [--workers N] [--submissions-per-minute N] [--replay-seconds S] [--max-body-bytes N] [--max-frames N]
        """;

    /// <summary>Takes the server's own options out of <paramref name="args"/>; the rest is left for ASP.NET Core.</summary>
    public static (BoardSettings settings, string[] rest) Parse(string[] args)
    {
        var s = new BoardSettings();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {name} needs a value");
            long Whole(long min, long max) =>
                long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max
                    ? v : throw new ArgumentException($"option {name}: not a whole number from {min} to {max}");
            switch (name)
            {
                case "--database": s = s with { Database = Next() }; break;
                case "--sqlite": s = s with { SqliteFile = Next() }; break;
                case "--workers": s = s with { Workers = (int)Whole(1, 256) }; break;
                case "--submissions-per-minute": s = s with { SubmissionsPerMinute = (int)Whole(1, 1_000_000) }; break;
                case "--replay-seconds":
                    s = s with
                    {
                        ReplayTime = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds is >= 0.01 and <= 3600
                            ? TimeSpan.FromSeconds(seconds) : throw new ArgumentException("option --replay-seconds: not a number of seconds from 0.01 to 3600"),
                    };
                    break;
                case "--max-body-bytes": s = s with { MaxBodyBytes = Whole(1024, 1L << 30) }; break;
                case "--max-frames": s = s with { MaxFrames = Whole(1, Vonteka.Platform.Automation.GameRecord.MaxFrames) }; break;
                default: rest.Add(name); break;
            }
        }
        return (s, rest.ToArray());
    }
}
