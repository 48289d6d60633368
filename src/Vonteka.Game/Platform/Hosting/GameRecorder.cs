using System.Globalization;
using System.Text;

namespace Vonteka.Platform.Automation;

/// <summary>
/// Keeps the record of the game in progress: the loop hands it every frame's time and every input
/// event before the event applies, the controller says when a game begins, when the step between
/// Stage levels runs, when the banner moves the pad and when a result shows. Input taken by an
/// advertisement never reached the game and is left out, and so is the release of a button that
/// was already held when the game began (the press that began it). In steady play with a fixed frame
/// time a frame adds nothing.
/// </summary>
public sealed class GameRecorder : IFrameRecorder
{
    const int PadButtons = 8;
    readonly StringBuilder input = new();
    readonly bool[] heldAtStart = new bool[PadButtons];
    bool pointerHeldAtStart;
    GameRecord? game;
    long frame;
    float frameDt = HeadlessHost.DefaultDt;
    bool inAdStep;

    public bool IsRecording => game != null;

    /// <summary>The frame of the game in progress, counted from the frame it began in.</summary>
    public long Frame => frame;

    /// <summary>The loop, at the start of every frame.</summary>
    public void FrameStarted(float dt)
    {
        frameDt = dt;
        if (game == null) return;
        frame++;
        if (dt != game.Dt) input.Append(CultureInfo.InvariantCulture, $"{frame} dt {dt:R}\n");
    }

    /// <summary>The loop, before each input event applies.</summary>
    public void Input(in InputEvent e)
    {
        if (game == null || inAdStep || HeldSinceStart(e)) return;
        if (InputScript.LineOf(e) is { } line) input.Append(CultureInfo.InvariantCulture, $"{frame} {line}\n");
    }

    bool HeldSinceStart(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PadRelease or InputKind.PadExit when heldAtStart[(int)e.Button]:
                heldAtStart[(int)e.Button] = false;
                return true;
            case InputKind.PointerMove when pointerHeldAtStart:
                return true;
            case InputKind.PointerUp when pointerHeldAtStart:
                pointerHeldAtStart = false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A game begins in this frame, as <paramref name="start"/> describes it (size, mode, level, seed,
    /// timings, screen, banner); a record in progress is dropped.
    /// </summary>
    public void Begin(GameRecord start, PointerRouter pointer)
    {
        start.Format = GameRecord.FormatVersion;
        start.Version = GameRecord.ProductVersion;
        start.Dt = frameDt;
        game = start;
        frame = 0;
        input.Clear();
        inAdStep = false;
        for (int b = 0; b < PadButtons; b++) heldAtStart[b] = pointer.IsPadDown((PadButton)b);
        pointerHeldAtStart = pointer.IsPointerPressed;
    }

    /// <summary>The game is over and no later result belongs to it ("Retry" begins another, "Exit" leaves).</summary>
    public void End() => game = null;

    public void AdStepStarted()
    {
        if (game != null) inAdStep = true;
    }

    /// <summary>The step between levels ended in this frame with <paramref name="outcome"/> (none, interstitial, video).</summary>
    public void AdStepEnded(string outcome)
    {
        if (game == null) return;
        game.AdSteps.Add(new RecordAdStep { Frame = frame, Outcome = outcome });
        inAdStep = false;
    }

    /// <summary>The banner strip's height changed in this frame's drain, and with it the place of the pad.</summary>
    public void BannerChanged(float height)
    {
        game?.Banners.Add(new RecordBanner { Frame = frame, Height = height });
    }

    /// <summary>The record of the game up to the result it shows now, or null when no game is being recorded.</summary>
    public GameRecord? Result(long score, int level, int lines)
    {
        if (game == null) return null;
        return new GameRecord
        {
            Format = game.Format,
            Version = game.Version,
            Size = game.Size,
            Mode = game.Mode,
            Level = game.Level,
            Seed = game.Seed,
            HoldDelay = game.HoldDelay,
            HoldPeriod = game.HoldPeriod,
            Cheat = game.Cheat,
            Screen = game.Screen,
            BannerHeight = game.BannerHeight,
            Dt = game.Dt,
            Frames = frame + 1,
            Input = input.ToString(),
            AdSteps = new List<RecordAdStep>(game.AdSteps),
            Banners = new List<RecordBanner>(game.Banners),
            Score = score,
            ReachedLevel = level,
            Lines = lines,
        };
    }
}
