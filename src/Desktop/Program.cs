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

        return new DesktopHost(options, settings, Console.Out).Run();
    }
}
