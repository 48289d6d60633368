namespace Vonteka.Services;

/// <summary>
/// The stored shape of the settings and records: 18 texts, written in this order. Flags are "1" or
/// "0", numbers plain decimal digits. A member missing from a stored record stays empty.
/// </summary>
public sealed record SettingData
{
    public string isSound { get; init; } = "";
    public string isEffect { get; init; } = "";
    public string isTouchOn { get; init; } = "";
    public string forecastStyle { get; init; } = "";
    public string colorStyle { get; init; } = "";
    public string isGamePad { get; init; } = "";
    public string isAds { get; init; } = "";
    public string isRate { get; init; } = "";
    public string unlockColor { get; init; } = "";
    public string bestScore3 { get; init; } = "";
    public string bestScore4 { get; init; } = "";
    public string bestScore5 { get; init; } = "";
    public string bestScoreB_3 { get; init; } = "";
    public string bestScoreB_4 { get; init; } = "";
    public string bestScoreB_5 { get; init; } = "";
    public string playCount { get; init; } = "";
    /// <summary>Kept in the format for older readers; always written empty and never read.</summary>
    public string pauseTime { get; init; } = "";
    public string bannerTime { get; init; } = "";
}
