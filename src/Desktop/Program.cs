using Lumo.Engine.Rendering.Window;

namespace Lumo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine("Lumo.Desktop: " + exception.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // Every option and setting is checked before anything starts: a bad one is one line now, not a failure at
        // its first use in the middle of a run.
        DesktopSettings settings;
        try
        {
            options.CheckScreenshotPath();
            options.CheckContent();
            settings = DesktopSettings.FromProcess();
            BundledContent.CheckPublicKey();
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidDataException)
        {
            // The options were well formed: the usage text would bury the one line that names the cause.
            Console.Error.WriteLine("Lumo.Desktop: " + ConsoleLine.OneLine(exception.Message));
            return 2;
        }

        foreach (string key in settings.UnknownKeys)
        {
            Console.Error.WriteLine("Lumo.Desktop: warning: " + settings.FilePath + " holds '" + ConsoleLine.OneLine(key) + "', which is no setting; it is ignored.");
        }

        try
        {
            return new DesktopHost(options, settings, Console.Out).Run();
        }
        catch (DisplayUnavailableException exception)
        {
            Console.Error.WriteLine("Lumo.Desktop: " + exception.Message + " Run it in a desktop session or under xvfb-run, or with --headless.");
            return 1;
        }
    }
}
