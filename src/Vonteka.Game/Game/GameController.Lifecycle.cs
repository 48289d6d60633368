using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Game;

/// <summary>A game from start to end, and the per-frame step that is the main loop.</summary>
public partial class GameController
{
    public Node gamePanel = null!;
    public Node[] panelBlocks = Array.Empty<Node>();
    public Node? mReadyGoView;
    public StartAnimController? animController;

    static readonly Color FaintCell = new(1, 1, 1, 16f / 255f);

    public void PlayGame()
    {
        currentView = (int)TAG.VIEW_GAME;
        isNewRecord = false;
        StaticData.playCount += 1;
        reserveHoldType = -1;
        if (matrix != null && matrix.Count > 0)
        {
            // By index: a cell that goes back to its pool clears its own entry.
            for (int i = 0; i < matrix.Count; i++)
                if (matrix[i] is { IsGone: false } cell) cell.destroy();
            matrix.Clear();
            goController?.SetRestore();
        }
        DestroyBoardCellsByName();
        foreach (var c in currentBlock) c.destroy();
        currentBlock.Clear();
        EmptyHoldBox();
        // As if each box were sent to the back in turn, in one pass over the board's children.
        gameBoard.SendChildrenToBack(panelBlocks);
        foreach (var box in panelBlocks) box.Color = FaintCell;
        InitGameData();
        CreateBlockPool();
        // A first spawn onto the stack (a stage map over a spawn cell) has already ended the game;
        // a countdown then would end by starting play under the result view and into the next game.
        if (isDropBlock) DisplayCountDown();
    }

    /// <summary>Cells that the store no longer references (a removed row still shrinking) go too.</summary>
    void DestroyBoardCellsByName() => ForEachDescendant(gameBoard, static n =>
    {
        if (n.Name is not ("Garbage" or "Block") || n.IsDestroyed) return;
        var cell = n.GetComponent<Block>();
        if (cell != null) cell.destroy();
        else n.Destroy();
    });

    /// <summary>
    /// A game begins here, from <paramref name="level"/>: its own random source from one draw of the
    /// session's (or <paramref name="seed"/>, a record's), a fresh count of rows, and its record.
    /// </summary>
    void StartNewGame(int level, uint? seed = null)
    {
        ResetData();
        mLevel = level;
        linesCleared = 0;
        uint gameSeed = seed ?? Random.NextUInt();
        gameRandom = new GameRandom(gameSeed);
        gameRecorder.Begin(new GameRecord
        {
            Size = StaticData.BLOCK_COUNT,
            Mode = isClassicMode ? "stage" : "endless",
            Level = level,
            Seed = gameSeed,
            HoldDelay = engine.HoldRepeat.Delay,
            HoldPeriod = engine.HoldRepeat.Period,
            Cheat = isCheat,
            Screen = RecordScreen.Of(engine.Screen),
            BannerHeight = BANNER_HEIGHT,
        }, engine.Scene.Pointer);
        PlayGame();
    }

    public void ResetData()
    {
        weightBonus = 0;
        mCombo = 0;
        isActiveCombo = false;
        mSpeed = DEFAULT_SPEED;
        isActiveHold = false;
        isHoldAble = true;
        mScore = 0;
        mLevel = DEFAULT_LEVEL;
        boardRun++;
    }

    public void InitGameData()
    {
        weightBonus = 0;
        garbageInterval = 0;
        isDropBlock = false;
        isActiveHold = false;
        isHoldAble = true;
        // The store, piece list and queue of the last game are emptied and used again.
        int entries = BoardLayout.StoreSize(StaticData.BLOCK_COUNT);
        matrix ??= new List<Block?>(entries);
        matrix.Clear();
        currentBlock.Clear();
        if (nextBlockArray.Length != 2) nextBlockArray = new int[2];
        for (int i = 0; i < entries; i++) matrix.Add(null);
        nextBlockArray[0] = GetBlockType();
        nextBlockArray[1] = GetBlockType();
        SetDifficulty();
    }

    public void DisplayCountDown()
    {
        if (mReadyGoView == null)
        {
            mReadyGoView = CreateImage("ReadyGoView", "", screenSize, new Color(0, 0, 0, 192f / 255f), ImageType.Sliced);
            mReadyGoView.SetParent(screenPanel);
            animController = mReadyGoView.AddComponent<StartAnimController>();
            animController.Init(BeginPlay);
        }
        animController!.BringToFront();
        animController.PlayAnimation();
    }

    /// <summary>
    /// The end of a countdown or of the level-up banner. Nobody plays a game in the background: one
    /// whose start comes while the program is there starts paused, as a phone's suspended app would.
    /// </summary>
    void BeginPlay()
    {
        isPlaying = true;
        if (isInBackground) TogglePauseLayer();
    }

    public bool IsGameOver()
    {
        foreach (var c in currentBlock)
            if (IsOccupied(c.X, Math.Min(c.Y, BoardLayout.Rows))) return true;
        return false;
    }

    public void GameOver()
    {
        isPlaying = false;
        DisplayResultBlocks(false);
        TakeBannerController();
        goController!.ShowGameOver("Game Over", null);
        StartCoroutine(DisplayResultView(2f, false));
    }

    /// <summary>The main loop: each frame does the first case that applies.</summary>
    public void OnUpdate(float frameTime)
    {
        ResumeAfterOverlay();
        if (engine.BackKeyDown)
        {
            if (currentView == (int)TAG.VIEW_GAME && isPlaying) TogglePauseLayer();
            else ShowExit();
            return;
        }
        if (currentView == (int)TAG.VIEW_RESULT)
        {
            if (!isNewRecord || resultBestLabel == null) return;
            dt += frameTime;
            if (dt > 0.5f)
            {
                dt = 0;
                resultBestLabel.Color = new Color(1, 1, 1, ReducedMotion ? 1 : 1 - resultBestLabel.Color.A);
            }
            return;
        }
        if (currentView == (int)TAG.VIEW_GAME)
        {
            if (!isPlaying) return;
            if (isDropBlock)
            {
                dt += frameTime;
                if (dt > mSpeed)
                {
                    // The excess is dropped, not carried over to the next interval.
                    dt = 0;
                    BlockMoveDown();
                }
            }
            garbageInterval += frameTime;
            CreateGarbageBlock(false);
            return;
        }
        if (currentView == (int)TAG.VIEW_MAIN && !isCompleteLoading) StepSplash(frameTime);
    }
}
