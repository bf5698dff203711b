using Lumo.Engine.Rendering.Window;

namespace Lumo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        DesktopSettings settings;
        try
        {
            options = DesktopOptions.Parse(args);
            options.CheckScreenshotPath();
            settings = DesktopSettings.FromProcess();
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidDataException)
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
