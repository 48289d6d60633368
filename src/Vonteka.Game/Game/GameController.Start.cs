using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>How a run begins: through the menus, or straight into a game from the command line.</summary>
public partial class GameController
{
    readonly int? startSize;
    readonly bool startStage;
    readonly int startLevel;

    /// <summary>A controller whose run begins in the menus; the caller sets <see cref="DataUtils.Store"/>.</summary>
    public GameController()
    {
    }

    /// <summary>A controller for a run of the program: settings stored under the run's config folder.</summary>
    public GameController(LaunchOptions options, AppPaths paths)
    {
        DataUtils.Store = new FilePreferenceStore(paths.ConfigDir);
        startSize = options.StartSize;
        startStage = options.StartStage;
        startLevel = options.Level ?? DEFAULT_LEVEL;
    }

    /// <summary>A controller that starts a game at once, as <c>--start SIZE MODE --level N</c> does.</summary>
    public GameController(int size, bool stage, int level = DEFAULT_LEVEL)
    {
        startSize = size;
        startStage = stage;
        startLevel = level;
    }

    /// <summary>Does what the select screen does for the chosen piece size and mode.</summary>
    void StartFromOptions()
    {
        if (startSize is not int size) return;
        // As if the splash had run and the menus had been passed through.
        splashStep = 2;
        CompleteLoading();
        mainPanel.SetActive(false);
        StaticData.BLOCK_COUNT = size;
        isClassicMode = startStage;
        gamePanel.SetActive(true);
        ResetData();
        mLevel = startLevel;
        PlayGame();
    }
}
