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
                Console.WriteLine(LaunchOptions.Usage);
                return 0;
            }
            return options.Headless
                ? HeadlessHost.Run(options, ControllerFactory)
                : DesktopHost.Run(options, ControllerFactory);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"vonteka: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        catch (Exception e) when (e is MissingResourceException or NoWindowException)
        {
            Console.Error.WriteLine($"vonteka: {e.Message}");
            return 1;
        }
    }

    static ISceneController ControllerFactory(RunSetup setup) => GameController.ForRun(setup);
}
