using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka;

static class Program
{
    static int Main(string[] args)
    {
        try
        {
            var options = LaunchOptions.Parse(args);
            if (options.Help)
            {
                Say(Console.Out, LaunchOptions.Usage);
                return 0;
            }
            return options.Headless
                ? HeadlessHost.Run(options, ControllerFactory)
                : DesktopHost.Run(options, ControllerFactory);
        }
        catch (UsageException e)
        {
            Say(Console.Error, $"vonteka: {e.Message}");
            Say(Console.Error, LaunchOptions.Usage);
            return 2;
        }
        catch (Exception e) when (e is MissingResourceException or NoWindowException)
        {
            Say(Console.Error, $"vonteka: {e.Message}");
            return 1;
        }
    }

    /// <summary>A message to a stream that may be closed or full: the exit code still tells.</summary>
    static void Say(TextWriter to, string text)
    {
        try { to.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    static ISceneController ControllerFactory(RunSetup setup) => GameController.ForRun(setup);
}
