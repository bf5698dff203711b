/*
 * Turns the command line into a run of the desktop host and an exit code. Options are parsed
 * first, help is answered next, and only then are the screenshot path and the settings checked, so
 * help works even when those are unusable. Help returns 0, bad options or settings 2, a missing
 * display 1; otherwise the host's own result is returned.
 */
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

        DesktopSettings settings;
        try
        {
            options.CheckScreenshotPath();
            settings = DesktopSettings.FromProcess();
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidDataException)
        {
            // The options were well formed: the usage text would bury the one line that names the cause.
            Console.Error.WriteLine("Lumo.Desktop: " + exception.Message);
            return 2;
        }

        try
        {
            // Only a missing display is turned into an exit code here; other exceptions from the
            // host leave Main.
            return new DesktopHost(options, settings, Console.Out).Run();
        }
        catch (DisplayUnavailableException exception)
        {
            Console.Error.WriteLine("Lumo.Desktop: " + exception.Message + " Run it in a desktop session or under xvfb-run, or with --headless.");
            return 1;
        }
    }
}
