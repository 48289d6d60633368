using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.Support;

/// <summary>
/// A headless game for tests: a fresh StaticData, an in-memory preference store, fixture resources
/// and a frame loop stepped by hand. Tests that use it share StaticData and so run in the
/// "StaticData" collection, one at a time. Board fixtures (<see cref="LockCell"/>,
/// <see cref="SetPiece"/>, ...) place cells and pieces the way the game itself does.
/// </summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 60f;
    readonly List<InputEvent> pending = new();

    /// <param name="beforeStart">Runs on the fresh StaticData before the controller is created
    /// (for settings that a game reads at its first spawn, such as the forecast style).</param>
    /// <param name="withEngine">Runs on the engine before the controller is created (its network, its link opener).</param>
    /// <param name="ads">The run's ad networks (default: networks that never answer).</param>
    /// <param name="controller">Makes the controller with the harness's store (default: one whose run begins in the menus).</param>
    public GameHarness(Func<IPreferenceStore, GameController>? controller = null, ulong seed = 1, ScreenMetrics? screen = null, FixtureResources? resources = null,
        Action? beforeStart = null, DeploymentSettings? settings = null, MemoryDocumentFolder? documents = null,
        INotificationService? notificationService = null,
        Action<Engine>? withEngine = null, Func<Engine, AdNetworks>? ads = null)
    {
        Documents = documents ?? new MemoryDocumentFolder();
        StaticData.Reset();
        beforeStart?.Invoke();
        Resources = resources ?? new FixtureResources();
        Engine = new Engine(new FramedClock(), WallClock, Resources, Audio, new GameRandom(seed), screen ?? ScreenMetrics.Full(1080, 2400, 420),
            settings ?? DeploymentSettings.Empty)
        { Documents = Documents, AccountName = "tester" };
        if (notificationService != null) Engine.NotificationService = notificationService;
        withEngine?.Invoke(Engine);
        Game = controller?.Invoke(Store) ?? new GameController(Store);
        if (ads != null) Game.adNetworks = ads(Engine);
        Loop = new GameLoop(Engine, Game);
        Loop.Start();
    }

    /// <summary>A game started as <c>--start SIZE MODE --level N</c> does, after the run's first frame.</summary>
    public static GameHarness Started(int size, bool stage, int level = 1, ulong seed = 1, Action? beforeStart = null,
        FixtureResources? resources = null, DeploymentSettings? settings = null, MemoryDocumentFolder? documents = null,
        // The run's ad networks (default: networks that never answer).
        Func<Engine, AdNetworks>? ads = null, ScreenMetrics? screen = null)
    {
        var h = new GameHarness(store => new GameController(store, new StartRequest(size, stage, level)), seed, screen, resources, beforeStart, settings, documents,
            ads: ads);
        // The game begins inside the run's first frame, as a game chosen in the menus begins inside the frame of the choice.
        h.Step();
        return h;
    }

    /// <summary>Deployment settings with the six board ids ("endless3" ... "stage5") and a rating page.</summary>
    public static DeploymentSettings BoardSettings { get; } = DeploymentSettings.Parse("""
        {"leaderboardHighscore3": "endless3", "leaderboardHighscore4": "endless4", "leaderboardHighscore5": "endless5",
         "leaderboardStage3": "stage3", "leaderboardStage4": "stage4", "leaderboardStage5": "stage5",
         "reviewUrl": "https://rate.example/vonteka"}
        """);

    /// <summary>A run past the title splash (three STARTs), in the main menu.</summary>
    public static GameHarness InMainMenu()
    {
        var h = new GameHarness();
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        return h;
    }

    /// <summary>A started game whose countdown is over: the first piece falls.</summary>
    public static GameHarness Playing(int size, bool stage, int level = 1, ulong seed = 1)
    {
        var h = Started(size, stage, level, seed);
        h.PlayThroughCountdown();
        return h;
    }

    public MemoryPreferenceStore Store { get; } = new();
    /// <summary>The data folder: profile, leaderboards and reminders.</summary>
    public MemoryDocumentFolder Documents { get; }
    public FixedWallClock WallClock { get; } = new(new DateTime(2026, 1, 1), CultureInfo.InvariantCulture);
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

    /// <summary>The program leaves the foreground (minimised, or unfocused), in one frame.</summary>
    public void GoToBackground()
    {
        Queue(new InputEvent(InputKind.Background));
        Step();
    }

    /// <summary>The program comes back to the foreground, in one frame.</summary>
    public void ComeBack()
    {
        Queue(new InputEvent(InputKind.Foreground));
        Step();
    }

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

    // --- Board fixtures: cells and pieces placed the way the game places them ---

    /// <summary>A locked cell at (x, y): a "Block" node under the board, entered in the board store.</summary>
    public Block LockCell(int x, int y)
    {
        var node = new Node("Block");
        node.SetParent(Game.gameBoard);
        var cell = node.AddComponent<Block>();
        cell.Init(0, 1, x, y, false);
        Game.matrix![x + BoardLayout.Columns * y] = cell;
        return cell;
    }

    /// <summary>Locks every cell of row y except the given columns.</summary>
    public void LockRow(int y, params int[] holes)
    {
        for (int x = 0; x < BoardLayout.Columns; x++)
            if (!holes.Contains(x)) LockCell(x, y);
    }

    /// <summary>Locks the cells of column x from row 0 up to row top, except the given rows.</summary>
    public void LockColumn(int x, int top, params int[] holes)
    {
        for (int y = 0; y <= top; y++)
            if (!holes.Contains(y)) LockCell(x, y);
    }

    /// <summary>Empties the board store, destroying its cells.</summary>
    public void ClearBoard()
    {
        var matrix = Game.matrix!;
        for (int i = 0; i < matrix.Count; i++)
        {
            if (matrix[i] is { IsDestroyed: false } cell) cell.destroy();
            matrix[i] = null;
        }
    }

    /// <summary>
    /// Replaces the falling piece with a piece of <paramref name="type"/> whose cells, in cell-index
    /// order, lie at <paramref name="cells"/> and whose rotation state is <paramref name="state"/>.
    /// </summary>
    public void SetPiece(int type, int state, params (int x, int y)[] cells)
    {
        RemovePiece();
        Game.blockType = type;
        for (int i = 0; i < cells.Length; i++)
        {
            var node = new Node("Block");
            node.SetParent(Game.gameBoard);
            var cell = node.AddComponent<Block>();
            cell.Init(i, type, cells[i].x, cells[i].y, false);
            // An accepted turn with no shift advances the state and leaves the cell in place.
            for (int s = 0; s < state; s++) cell.setRotate(0, 0);
            Game.currentBlock.Add(cell);
        }
        Game.dt = 0;
        Game.CheckForecast();
        Game.isDropBlock = true;
    }

    /// <summary>
    /// Row 0 locked but for columns 0 to 3, and a horizontal straight piece (4-cell set) resting in
    /// them: locking it clears the row.
    /// </summary>
    public void SetPieceToClearRow0()
    {
        LockRow(0, 0, 1, 2, 3);
        SetPiece(6, 0, (0, 0), (1, 0), (2, 0), (3, 0));
    }

    /// <summary>Replaces the falling piece with a new piece of <paramref name="type"/> at its spawn cells.</summary>
    public void SpawnPiece(int type)
    {
        RemovePiece();
        Game.blockType = type;
        Game.CreateBlock();
    }

    void RemovePiece()
    {
        foreach (var c in Game.currentBlock) c.destroy();
        Game.currentBlock.Clear();
    }

    /// <summary>
    /// Ends the game the way play does: with the stack up to row 18 the player holds the falling
    /// piece, and the piece that comes in overlaps the stack (every piece spawns with a cell in row 18).
    /// </summary>
    public void EndByOverlappingSpawn()
    {
        LockRow(BoardLayout.Rows - 1, BoardLayout.Columns - 1);
        Game.BlockHold();
        Assert.False(Game.isPlaying, "the spawn after the hold did not end the game");
    }

    /// <summary>Steps until the result view is up.</summary>
    public void RunToResultView()
    {
        for (int i = 0; i < 600 && Game.currentView != (int)GameController.TAG.VIEW_RESULT; i++) Step();
        Assert.Equal((int)GameController.TAG.VIEW_RESULT, Game.currentView);
    }

    /// <summary>The occupied cells of the board store, as the game's collision tests see them.</summary>
    public HashSet<(int x, int y)> Occupied()
    {
        var set = new HashSet<(int, int)>();
        int rows = Game.matrix!.Count / BoardLayout.Columns;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < BoardLayout.Columns; x++)
                if (Game.IsOccupied(x, y)) set.Add((x, y));
        return set;
    }

    /// <summary>The board cells of the landing forecast's ghost cells.</summary>
    public List<(int x, int y)> Ghosts() =>
        Game.forecastLayer.Children.Select(n => n.GetComponent<Block>()).Where(b => b != null).Select(b => (b!.X, b.Y)).ToList();

    /// <summary>Every live node with this name below a node (any depth).</summary>
    public static List<Node> NodesNamed(Node under, string name)
    {
        var all = new List<Node>();
        under.CollectDescendants(all);
        return all.Where(n => n.Name == name && !n.IsDestroyed).ToList();
    }

    /// <summary>The first node of this name, depth first, that is active with every node above it up to <paramref name="under"/>.</summary>
    public static Node? ActiveNamed(Node under, string name)
    {
        if (!under.ActiveSelf) return null;
        if (under.Name == name) return under;
        foreach (var child in under.Children)
            if (ActiveNamed(child, name) is { } found) return found;
        return null;
    }

    /// <summary>Board cell (x, y) as the board node draws it.</summary>
    public static (float x, float y) CellPosition(int x, int y)
    {
        var at = BoardLayout.CellPosition(x, y);
        return (at.X, at.Y);
    }
}
