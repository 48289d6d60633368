using System.Globalization;

namespace Vonteka.Platform.Automation;

/// <summary>
/// What a run takes from the machine it runs on: the wall clock with the machine's time zone, the
/// account's user name, the language, and an id of this copy of the program (the first part of the
/// ids of the board entries it makes, so two copies sharing a folder never make the same one). A
/// deterministic run takes none of them: the same options
/// and files give the same files on any machine, in any time zone, under any user.
/// </summary>
public sealed record MachineFacts(IWallClock WallClock, string AccountName, CultureInfo Language, string CopyId)
{
    public static readonly DateTime FixedStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public const string FixedAccountName = "PLAYER";
    public const string FixedCopyId = "run";

    /// <summary>Makes the player's world-board secret; <see cref="Engine.FixedPlayerSecret"/> in a deterministic run.</summary>
    public Func<string> NewPlayerSecret { get; init; } = static () => Engine.FixedPlayerSecret;

    /// <summary>
    /// The facts of a deterministic run: 2026-01-01 12:00 UTC at offset 0, the account "PLAYER", no
    /// machine's language. A secret the player profile keeps takes a fixed value here as well, so
    /// that a deterministic run writes the same profile everywhere.
    /// </summary>
    public static MachineFacts Fixed() =>
        new(new FixedWallClock(FixedStart, CultureInfo.InvariantCulture), FixedAccountName, CultureInfo.InvariantCulture, FixedCopyId);

    /// <summary>The facts of this machine, for windowed and realtime runs.</summary>
    // The copy id is not drawn from the game's random source: saving must not change what a seed plays.
    public static MachineFacts OfThisMachine() => new(new SystemWallClock(), Environment.UserName, CultureInfo.CurrentUICulture,
        Convert.ToHexStringLower(BitConverter.GetBytes(Random.Shared.NextInt64())))
    { NewPlayerSecret = SystemSecret };

    /// <summary>32 bytes of the system's cryptographic source, never the game's seeded one, as 43 characters of base64url.</summary>
    static string SystemSecret() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>A headless run without --realtime is deterministic; a window or a paced run meets the world.</summary>
    public static MachineFacts For(LaunchOptions options) => options.Headless && !options.Realtime ? Fixed() : OfThisMachine();
}
