using Vonteka.Platform;
using Vonteka.Platform.Ads;
using Vonteka.Platform.Automation;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>How a run begins: through the menus, or straight into a game from the command line.</summary>
public partial class GameController
{
    readonly IPreferenceStore store;
    readonly StartRequest? start;

    /// <param name="store">Where the saved settings and records live; the creation step hands it to <see cref="DataUtils"/>.</param>
    /// <param name="start">A game to start at once, as <c>--start SIZE MODE --level N</c> asks; null: the run begins in the menus.</param>
    public GameController(IPreferenceStore store, StartRequest? start = null, AdNetworks? ads = null)
    {
        this.store = store;
        this.start = start;
        adNetworks = ads ?? AdNetworks.Unreachable;
    }

    /// <summary>A controller that replays a game record: fresh process-wide data, an in-memory store, no picture cache.</summary>
    public static GameController ForReplay(StartRequest start)
    {
        StaticData.Reset();
        return new GameController(new MemoryPreferenceStore(), start);
    }

    /// <summary>The banner of the replayed game moved the pad: as <see cref="OnBannerLoaded"/> does, from the height in layout units.</summary>
    public void ApplyBannerHeight(float height)
    {
        BANNER_HEIGHT = height;
        gameRecorder.BannerChanged(BANNER_HEIGHT);
        AdjustLayout();
    }

    /// <summary>The controller of a run of the program: its store, its start, its ad networks, and the picture cache under the run's cache folder.</summary>
    public static GameController ForRun(RunSetup setup) =>
        new(setup.Store, setup.Start, setup.Ads) { pictureCache = new PictureCache(setup.Paths.PictureCacheDir) };

    /// <summary>
    /// Does what the select screen does for the chosen piece size and mode, at the start of the first
    /// frame (posted from the start step): a game begins inside a frame, as one chosen in the menus does,
    /// so both replay alike.
    /// </summary>
    void StartFromOptions()
    {
        if (start is not { Size: var size }) return;
        // As if the splash had run to its end and the menus had been passed through: the main menu
        // that "Exit" returns to then has its title and decorations.
        decoUpImg.Color = Color.White;
        decoDownImg.Color = Color.White;
        mainTitleTxt.Text = TitleText;
        splashStep = 2;
        CompleteLoading();
        mainPanel.SetActive(false);
        StaticData.BLOCK_COUNT = size;
        isClassicMode = start.Stage;
        gamePanel.SetActive(true);
        isCheat = start.Cheat;
        if (start.BannerHeight is float banner)
        {
            BANNER_HEIGHT = banner;
            AdjustLayout();
        }
        StartNewGame(start.Level ?? DEFAULT_LEVEL, start.Seed);
    }
}
