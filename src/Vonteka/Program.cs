using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka;

static class Program
{
    static int Main(string[] args)
    {
        WindowsConsole.UseParentConsole();
        Log.SetSink(line => Console.Error.WriteLine(line));
        bool windowed = false;
        try
        {
            var options = LaunchOptions.Parse(args);
            windowed = !options.Headless;
            if (options.Help)
            {
                Say(Console.Out, LaunchOptions.Usage);
                return 0;
            }
            if (options.ShowVersion)
            {
                Say(Console.Out, $"vonteka {LaunchOptions.ProductVersion}");
                return 0;
            }
            if (options.VerifyFile is { } record)
            {
                CheckResources();
                return Verify(record);
            }
            var resources = CheckResources();
            // The window's pictures decode while the window opens.
            var pictures = options.Headless ? null : PictureDecoder.Start(PictureFiles(resources));
            return options.Headless
                ? HeadlessHost.Run(options, ControllerFactory)
                : DesktopHost.Run(options, ControllerFactory, pictures);
        }
        catch (UsageException e)
        {
            Say(Console.Error, $"vonteka: {e.Message}");
            Say(Console.Error, "vonteka --help lists the options");
            return 2;
        }
        catch (Exception e) when (e is MissingResourceException or InvalidResourceException or NoWindowException)
        {
            Say(Console.Error, $"vonteka: {e.Message}");
            return 1;
        }
        catch (DllNotFoundException e)
        {
            // The window checks for its libraries before it opens, but the pictures decoding beside it may meet a missing one first.
            Say(Console.Error, $"vonteka: {(windowed ? "cannot open a window: " : "")}a native library cannot be loaded: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Every resource the game names, and the pictures the house-ads catalogue names, read as far
    /// as their headers: a missing or corrupt one ends the program here, before any window.
    /// </summary>
    static FileResources CheckResources()
    {
        var resources = new FileResources(FileResources.DefaultRoot);
        resources.CheckAll(GameResources.All);
        Platform.Ads.HouseAdCatalog.Load(resources);
        return resources;
    }

    /// <summary>
    /// The picture files of the sprites and fonts the game names, but for the large ones (the
    /// console frames, one of five shown): those decode once the scene names them, so the four
    /// not shown take no memory.
    /// </summary>
    static IEnumerable<string> PictureFiles(FileResources resources) =>
        GameResources.All.Where(r => r.kind is ResourceKind.Sprite or ResourceKind.Font)
            .Select(r => resources.LoadSprite(r.path))
            .Where(s => (long)s.Width * s.Height <= PictureDecoder.AheadPixels)
            .Select(s => s.FilePath);

    /// <summary>
    /// Replays one game record headless and prints what its result showed: exit 0 when that is what
    /// the record claims, 1 when it is not, 2 for a record that is malformed, truncated or does not
    /// end in its game's result.
    /// </summary>
    static int Verify(string file)
    {
        GameRecord record;
        ReplayOutcome outcome;
        try
        {
            record = GameRecord.Parse(RegularFile.ReadNamedText(file, GameRecord.MaxBytes));
            outcome = GameReplay.Play(record, new FileResources(FileResources.DefaultRoot), GameController.ForReplay);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            Say(Console.Error, $"vonteka: --verify \"{LogText.Shown(file)}\": {e.Message}");
            return 2;
        }
        Say(Console.Out, outcome.ToString());
        var claimed = new ReplayOutcome(record.Score, record.ReachedLevel, record.Lines);
        if (outcome == claimed) return 0;
        Say(Console.Error, $"vonteka: --verify: the record claims {claimed}");
        return 1;
    }

    /// <summary>A message to a stream that may be closed or full: the exit code still tells.</summary>
    static void Say(TextWriter to, string text)
    {
        try { to.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    static ISceneController ControllerFactory(RunSetup setup) => GameController.ForRun(setup);
}
