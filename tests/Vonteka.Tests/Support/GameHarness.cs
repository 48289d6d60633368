using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;

namespace Vonteka.Tests.Support;

/// <summary>
/// A headless game for tests: a fresh StaticData, an in-memory preference store, fixture resources
/// and a frame loop stepped by hand. Tests that use it share StaticData and so run in the
/// "StaticData" collection, one at a time.
/// </summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 60f;
    readonly List<InputEvent> pending = new();

    public GameHarness(GameController controller, ulong seed = 1, ScreenMetrics? screen = null, FixtureResources? resources = null)
    {
        StaticData.Reset();
        DataUtils.Store = Store;
        Resources = resources ?? new FixtureResources();
        Engine = new Engine(new FramedClock(), new FixedWallClock(new DateTime(2026, 1, 1), CultureInfo.InvariantCulture),
            Resources, Audio, new GameRandom(seed), screen ?? ScreenMetrics.Full(1080, 2400, 420), DeploymentSettings.Empty);
        Game = controller;
        Loop = new GameLoop(Engine, controller);
        Loop.Start();
    }

    /// <summary>A game started as <c>--start SIZE MODE --level N</c> does.</summary>
    public static GameHarness Started(int size, bool stage, int level = 1, ulong seed = 1) =>
        new(new GameController(size, stage, level), seed);

    public MemoryPreferenceStore Store { get; } = new();
    public SilentAudio Audio { get; } = new();
    public FixtureResources Resources { get; }
    public Engine Engine { get; }
    public GameController Game { get; }
    public GameLoop Loop { get; }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Frame(dt, pending);
            pending.Clear();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = Frame) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Runs until the countdown has ended and play is on.</summary>
    public void PlayThroughCountdown()
    {
        for (int i = 0; i < 600 && !Game.isPlaying; i++) Step();
        Assert.True(Game.isPlaying, "the countdown never ended");
    }

    public void Queue(InputEvent e) => pending.Add(e);

    public void Press(PadButton b) => Queue(new InputEvent(InputKind.PadPress, b));

    public void Release(PadButton b) => Queue(new InputEvent(InputKind.PadRelease, b));

    /// <summary>Press in one frame, release in the next: a short tap that acts on release.</summary>
    public void Tap(PadButton b)
    {
        Press(b);
        Step();
        Release(b);
        Step();
    }

    /// <summary>The effects requested by the next action.</summary>
    public List<string> SoundsDuring(Action action)
    {
        long before = Audio.OneShotCount;
        action();
        return Audio.PlaysSince(before).Select(p => p.path).ToList();
    }

    public IEnumerable<(int x, int y)> Current => Game.currentBlock.Select(c => (c.X, c.Y));
}
