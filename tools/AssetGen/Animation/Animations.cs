namespace Vonteka.AssetGen.Animation;

/// <summary>The two node animations of the game, by resource name.</summary>
public static class Animations
{
    /// <summary>Offset that puts a 350-wide label wholly outside the 420-wide screen.</summary>
    const double OffScreen = 640;

    /// <summary>
    /// The countdown words' scale: at their font size of 55 "ready?" is 330 units wide, more than the
    /// 269-unit board, and centred on the screen it would run over the NEXT and HOLD panels. At this
    /// scale it is 145 wide and lies on the board; the "go!!" pop (1.3 times) stays on it too.
    /// </summary>
    const double Word = 0.44;

    /// <summary>Where the words rest: the board's middle, left of the screen's (the board spans −193.5 to 75.5).</summary>
    const double BoardMiddle = -59;

    /// <summary>
    /// The countdown: "ready?" slides in from the left with a small overshoot and holds, "go!!"
    /// pushes it out to the right, pops, and leaves to the right; both labels end off screen.
    /// </summary>
    public static KeyframeAnimation StartView { get; } = new(1.5, null,
    [
        new("ReadyLabel", "x", Track.Linear, [(0, -OffScreen), (0.25, BoardMiddle + 8), (0.32, BoardMiddle), (0.8, BoardMiddle), (0.9, OffScreen)]),
        new("ReadyLabel", "scaleX", Track.Linear, [(0, Word)]),
        new("ReadyLabel", "scaleY", Track.Linear, [(0, Word)]),
        new("GoLabel", "x", Track.Linear, [(0.8, -OffScreen), (0.9, BoardMiddle), (1.25, BoardMiddle), (1.45, OffScreen)]),
        new("GoLabel", "scaleX", Track.Linear, [(0.9, Word), (0.98, 0.572), (1.08, Word)]),
        new("GoLabel", "scaleY", Track.Linear, [(0.9, Word), (0.98, 0.572), (1.08, Word)]),
    ]);

    /// <summary>
    /// The result banner: the band swings in from the left, settles with a small bounce, and its
    /// text pulses twice; it ends in place and visible.
    /// </summary>
    public static KeyframeAnimation GameOver { get; } = new(1.5, "GameOver",
    [
        new("", "x", Track.Linear, [(0, -OffScreen), (0.3, 24), (0.4, -8), (0.46, 0)]),
        new("Label", "scaleX", Track.Linear, [(0.5, 1), (0.6, 1.25), (0.7, 1), (0.8, 1.15), (0.9, 1)]),
        new("Label", "scaleY", Track.Linear, [(0.5, 1), (0.6, 1.25), (0.7, 1), (0.8, 1.15), (0.9, 1)]),
    ]);

    public static IReadOnlyDictionary<string, KeyframeAnimation> ByName { get; } = new Dictionary<string, KeyframeAnimation>
    {
        ["startView"] = StartView,
        ["gameOver"] = GameOver,
    };
}
