using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The ending of a game or stage: banner, board fill, result view and the best-score decision.</summary>
public partial class GameController
{
    public Node gameOverLayer = null!;
    public GameOverController? goController;
    public Node? mResultView;
    public Label? resultBestLabel;
    public List<Label> resultMenuTexts = new();
    public Node? resultCursorNode;

    /// <summary>The result banner: a band across the screen with its label and animation.</summary>
    void CreateGameOverLayer()
    {
        gameOverLayer = CreateImage("GameOverLayer", "", new Vector2(420, 120), new Color(0, 0, 0, 200f / 255f), ImageType.Sliced);
        var label = TextLabel("Label", "", 40, new Vector2(420, 60), Color.White);
        label.SetParent(gameOverLayer);
        var animator = gameOverLayer.AddComponent<Animator>();
        animator.Init(engine.Resources.LoadAnimation(GameResources.GAME_OVER), null);
        gameOverLayer.AddComponent<GameOverController>();
        TakeBannerController();
    }

    /// <summary>Takes the banner's controller once and puts the banner under the screen, hidden.</summary>
    void TakeBannerController()
    {
        if (goController != null) return;
        goController = gameOverLayer.GetComponent<GameOverController>();
        gameOverLayer.SetParent(screenPanel);
        goController!.SetRestore();
    }

    public void DisplayResultBlocks(bool isClear)
    {
        int n = panelBlocks.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int k = n; k >= 2; k--)
        {
            int j = gameRandom.Range(0, k);
            (order[j], order[k - 1]) = (order[k - 1], order[j]);
        }
        for (int i = 0; i < n; i++) StartCoroutine(SwitchBlockImg(panelBlocks[order[i]], i * 0.01f, isClear));
    }

    public IEnumerator<Wait> SwitchBlockImg(Node sender, float delay, bool isClear)
    {
        yield return Wait.Seconds(delay);
        sender.BringToFront();
        sender.Color = Color.White;
        sender.Image!.Sprite = StaticData.resources[0];
    }

    ref long StoredBest()
    {
        switch (StaticData.BLOCK_COUNT, isClassicMode)
        {
            case (3, true): return ref StaticData.bestScore3;
            case (4, true): return ref StaticData.bestScore4;
            case (5, true): return ref StaticData.bestScore5;
            case (3, false): return ref StaticData.bestScoreB_3;
            case (4, false): return ref StaticData.bestScoreB_4;
            default: return ref StaticData.bestScoreB_5;
        }
    }

    string LeaderboardId() => (StaticData.BLOCK_COUNT, isClassicMode) switch
    {
        (3, true) => LEADER_BOARD_STAGE_3,
        (4, true) => LEADER_BOARD_STAGE_4,
        (5, true) => LEADER_BOARD_STAGE_5,
        (3, false) => LEADER_BOARD_HIGHSCORE_3,
        (4, false) => LEADER_BOARD_HIGHSCORE_4,
        _ => LEADER_BOARD_HIGHSCORE_5,
    };

    public bool CheckBestScore()
    {
        isNewRecord = false;
        ref long best = ref StoredBest();
        if (mScore <= best) return false;
        isNewRecord = true;
        best = mScore;
        SaveSettings();
        ReportScore(LeaderboardId(), mScore);
        return true;
    }

    /// <summary>The colour theme a level earns: one more every five levels, up to five.</summary>
    public static int ColorEarned(int level) => level switch
    {
        <= 4 => 1,
        <= 9 => 2,
        <= 14 => 3,
        <= 19 => 4,
        _ => 5,
    };

    public IEnumerator<Wait> DisplayResultView(float delay, bool isResult)
    {
        yield return Wait.Seconds(delay);
        gamePanel.SetActive(false);
        mCombo = 0;
        weightBonus = 0;
        isHoldAble = true;
        isActiveCombo = false;
        goController?.SetRestore();
        if (currentView == (int)TAG.VIEW_RESULT) yield break;
        currentView = (int)TAG.VIEW_RESULT;
        // A pause taken during the lock that ended the game ends with it: resuming here would start
        // play under the result view.
        if (isPause) ClosePauseLayer();
        // From here dt times the best label's blink; gravity time left over from play would cut the first one short.
        dt = 0;
        BuildResultView(isResult);
        resultShownAt = engine.Clock.Time;
        MoveCursorPosition(0);
    }

    /// <summary>
    /// How long the result view takes no choice from a key, a gamepad button or a click on its entries:
    /// the presses a player was still giving the last pieces land on nothing, not on "Retry". The
    /// on-screen pad and the scripts' press / release / tap act at once, as on the handheld.
    /// </summary>
    public const float ResultSettleSeconds = 0.5f;

    double resultShownAt;

    /// <summary>Whether the result view has just opened and a desktop press should fall through to nothing.</summary>
    public bool ResultViewSettling => currentView == (int)TAG.VIEW_RESULT && engine.Clock.Time - resultShownAt < ResultSettleSeconds;

    void BuildResultView(bool isResult)
    {
        var view = new Node("ResultView");
        view.SetParent(screenPanel);
        view.Size = screenSize;
        view.LocalPosition = Vector3.Zero;
        mResultView = view;

        var up = Place(CreateImage("UpDeco", "Images/gameboy/deco_4", Vector2.Zero, ImageType.Sliced), view, 0, 245);
        up.LocalScale = new Vector3(-1, 1, 1);
        Place(CreateImage("DownDeco", "Images/gameboy/deco_4", Vector2.Zero, ImageType.Sliced), view, 0, -241);
        Place(TextLabel("Title", isResult ? "LEVEL CLEAR" : "RESULT", 35, new Vector2(W_WSIZE, 50), Color.Black), view, 0, 145);
        RecordFinishedGame();
        CheckBestScore();
        Place(TextLabel("Result", string.Format(CultureInfo.InvariantCulture, "Score : {0}", DecimalText(mScore)), 23, new Vector2(W_WSIZE, 35), Color.Black), view, 0, 60);
        var best = Place(TextLabel("Best", isNewRecord ? "NEW BEST!!" : string.Format(CultureInfo.InvariantCulture, "Best : {0}", DecimalText(StoredBest())), 23, new Vector2(W_WSIZE, 35), Color.Black), view, 0, 10);
        resultBestLabel = best.Label;
        int earned = ColorEarned(mLevel);
        if (isClassicMode && earned > StaticData.unlockColor)
        {
            Place(TextLabel("Notice", string.Format(CultureInfo.InvariantCulture, "Unlocked {0} color.", GetColorString(earned)), 13, new Vector2(W_WSIZE, 60), Color.Black), view, 0, -35);
            StaticData.unlockColor = earned;
            SaveSettings();
        }
        var menu = Place(new Node("MenuText"), view, 0, 0);
        resultMenuTexts = new List<Label>();
        string[] entries = isResult ? new[] { "Next", "Retry", "Exit" } : new[] { "Retry", "Exit" };
        for (int i = 0; i < entries.Length; i++)
        {
            var text = Place(TextLabel("Text", entries[i], 20, new Vector2(100, 25), Color.Black), menu, 0, -80 - 40 * i);
            resultMenuTexts.Add(text.Label!);
        }
        resultCursorNode = Place(CreateImage("Cursor", "Images/common/bt_arrow", new Vector2(50, 50), ImageType.Sliced), view, -85, -80);
    }
}
