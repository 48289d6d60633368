using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Game;

/// <summary>
/// The one scene controller: it owns the layout, every screen, the board, the per-game state and
/// the calls to the services. Its operations are split over partial files by concern; this file
/// holds the vocabulary (constants, codes) and the per-game state.
/// </summary>
public partial class GameController : IReplayedGame
{
    public enum TAG
    {
        BTN_LEFT = 100,
        BTN_RIGHT = 101,
        BTN_UP = 102,
        BTN_DOWN = 103,
        BTN_B = 104,
        BTN_A = 105,
        BTN_PAUSE = 106,
        BTN_FULLSIZE = 107,
        BTN_CLOSE = 108,
        BTN_SELECT = 109,
        VIEW_MAIN = 1000,
        VIEW_OPTION = 1001,
        VIEW_SELECT = 1002,
        VIEW_GAME = 1003,
        VIEW_PAUSE = 1004,
        VIEW_RESULT = 1005,
        VIEW_ACTION = 1006,
        SOUND_MOVE = 9000,
        SOUND_LANDING = 9001,
        SOUND_FALL = 9002,
        SOUND_ROTATE = 9003,
        SOUND_LINE_CLEAR = 9004,
        SOUND_GARBAGE = 9005,
        SOUND_REMOVE = 9006,
        SOUND_CLICK = 9007,
    }

    public string LEADER_BOARD_HIGHSCORE_3 = "";
    public string LEADER_BOARD_HIGHSCORE_4 = "";
    public string LEADER_BOARD_HIGHSCORE_5 = "";
    public string LEADER_BOARD_STAGE_3 = "";
    public string LEADER_BOARD_STAGE_4 = "";
    public string LEADER_BOARD_STAGE_5 = "";
    public const int CLEAR_LINE_SCORE = 10;
    public const int DEFAULT_LEVEL = 1;
    public const int FORECAST_TYPE_BLOCK = 1;
    public const float DEFAULT_SPEED = 0.8f;
    public const string COMMON_FONT = GameResources.FONT;

    // --- Per-game state, in declaration order ---
    public List<Block?>? matrix;
    public List<Block> currentBlock = new();
    public int[] nextBlockArray = Array.Empty<int>();
    public int currentView;
    public int blockType;
    public int reserveHoldType;
    public bool isPlaying;
    public bool isPause;
    public bool isDropBlock;
    public bool isActiveHold;
    public bool isHoldAble;
    public bool isActiveCombo;
    public bool isCheat;
    public bool isClassicMode = true;
    public bool isNewRecord;
    public bool isRemoveLine;
    public bool isLandingBlock;
    public bool isCompleteLoading;
    public bool isSelectBlock;
    public int splashStep = -1;
    public int cursorIndex;
    public int holdBlockType;
    public int mLevel = DEFAULT_LEVEL;
    public int mLine;
    public long mScore;
    public int mCombo;
    public float garbageInterval;
    public float mSpeed = DEFAULT_SPEED;
    public int weightBonus;
    public float threadTime;
    public float dt;

    /// <summary>The engine this controller was created in (scene, clocks, random source, audio).</summary>
    public Engine engine = null!;

    /// <summary>The controller's own node, under which it runs its timed sequences.</summary>
    public Node controllerNode = null!;
    ControllerRunner runner = null!;

    /// <summary>Starts a timed sequence owned by the controller.</summary>
    SequenceHandle StartCoroutine(IEnumerator<Wait> routine) => runner.StartSequence(routine);

    /// <summary>The session's source: menus, reminders, rating, ads and effects draw from it.</summary>
    GameRandom Random => engine.Random;

    /// <summary>
    /// The game's own source, seeded by one draw from the session's at the game's start, so that the
    /// game's record replays it alone (pieces, garbage holes, maps, the result's board fill).
    /// </summary>
    GameRandom gameRandom = new(0);

    /// <summary>The record of the game in progress; the engine feeds it every frame's time and input.</summary>
    readonly GameRecorder gameRecorder = new();

    /// <summary>Every result's game record (a Stage run's grows with each level); the host decides where it goes.</summary>
    public Action<GameRecord>? GameRecorded { get; set; }

    /// <summary>Rows cleared in the game so far; a record's replay reports it beside the score and level.</summary>
    public int linesCleared;

    /// <summary>A component that gives the controller a node to own its timed sequences.</summary>
    sealed class ControllerRunner : Component
    {
    }
}
