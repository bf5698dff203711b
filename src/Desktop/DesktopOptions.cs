/*
 * Turns the command line into the values that DesktopHost reads while it runs. Parse walks the
 * arguments once, fills a new object through its private setters and stops at the first bad option
 * with an ArgumentException. It looks only at the text: CheckScreenshotPath and CheckContent go to
 * the disk, so they are separate calls to make after Parse and before the host starts. Both return
 * at once when their option was not given.
 */
using System.Globalization;
using Lumo.Engine.Runtime;
using Lumo.Platform.Content;

namespace Lumo.Desktop;

/// <summary>The command line of the desktop program.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// Written by hand: an option, default or accepted value changed in Parse or ParsePlatform has
    /// to be changed here too.
    /// </summary>
    public const string Usage = """
        usage: Lumo.Desktop [options]
          --platform android|ios|other  platform id the module runs with (default android: the desktop plays the phone host)
          --headless                    render without a window
          --frames N                    stop after N frames (headless default: 1)
          --screenshot FILE             save the last frame as a PNG file (after --frames N, or as the window closes)
          --content URL|FOLDER          content server or folder (default: the bundled sample content)
          --debug-draw                  development outlines of the debug-draw layer on from the start (F3 toggles them)
          --route JSON                  send a route message to the module once it has started (repeatable, one per frame)
          --help                        show this text
        Host keys: 1-5 open Tarvelle, Velune, Skarnet, Nookle, Quellet (with the language setting); L leave the game;
          R release the module; N send the REST configuration (restHost, restHeaders); K send Skarnet room information;
          H hide the host buttons.
        Settings come from lumo.settings.json beside the program; LUMO_* environment variables override them.
        """;

    private readonly List<string> _routes = [];

    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Android;

    /// <summary>
    /// Also decides the default of Frames, at the end of Parse.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Null when no screenshot is asked for. Kept as typed, so a relative path is resolved against
    /// the working directory when it is used.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    public string? Content { get; private set; }

    /// <summary>
    /// Parse only records this and reads on, so a wrong option after --help still throws.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Development outlines of the debug-draw layer on from the start, whatever the settings say.</summary>
    public bool DebugDraw { get; private set; }

    /// <summary>Route messages to send once the module has started, in order.</summary>
    public IReadOnlyList<string> Routes => _routes;

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> naming the option that is wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so a value may hold more of them: --route={"a":"b=c"}
            // gives the name --route and the value {"a":"b=c"}.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            // Takes the text after '=' or else the next argument, moving i past it so that the
            // loop does not read it as an option. Call it once per option at most, since a second
            // call would take another argument. The next argument is taken even when it starts
            // with "--".
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException(name + " needs a value"));

            switch (name)
            {
                case "--platform":
                    options.Platform = ParsePlatform(Value());
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    string frames = Value();
                    // NumberStyles.None admits digits alone, so "+5", "-5" and " 5" are refused,
                    // as are 0 and numbers too large for an int.
                    options.Frames = int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count > 0
                        ? count
                        : throw new ArgumentException("--frames takes a whole number above 0, not '" + frames + "'");
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--content":
                    options.Content = Value();
                    break;
                case "--debug-draw":
                    options.DebugDraw = true;
                    break;
                case "--route":
                    options._routes.Add(Value());
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException("unknown option '" + arg + "'");
            }
        }

        // Done after the loop so that the order of options does not matter: --frames 10 --headless
        // keeps 10. DesktopHost raises the count to fit the routes, so two routes with the default
        // of 1 run 3 frames.
        if (options.Headless)
        {
            options.Frames ??= 1;
        }

        return options;
    }

    /// <summary>
    /// Makes sure the screenshot can be written before anything runs, so that a long run does not end in a failed
    /// save; creates its folder. Throws <see cref="ArgumentException"/> naming the option when it cannot.
    /// </summary>
    public void CheckScreenshotPath()
    {
        if (ScreenshotPath is not string path)
        {
            return;
        }

        try
        {
            string file = Path.GetFullPath(path);
            if (Directory.Exists(file))
            {
                // Thrown inside the try so that the catch below adds the option and the path to
                // the message.
                throw new IOException("it is a folder");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            bool existed = File.Exists(file);
            // Opening for writing is the test itself. OpenOrCreate does not truncate, so an
            // earlier screenshot keeps its content.
            using (new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }

            // Removes only the empty file the test made; a folder created above stays for the
            // save.
            if (!existed)
            {
                File.Delete(file);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ArgumentException("--screenshot cannot write '" + path + "': " + exception.Message, exception);
        }
    }

    /// <summary>
    /// Makes sure the content option names an address or a folder content can come from, before anything runs.
    /// Throws <see cref="ArgumentException"/> naming the option when it does not.
    /// </summary>
    public void CheckContent()
    {
        if (Content is not string content)
        {
            return;
        }

        string? folder;
        try
        {
            folder = ContentSources.FolderOf(content);
        }
        catch (ArgumentException exception)
        {
            throw new ArgumentException("--content takes an http(s) address or a folder, not '" + content + "'", exception);
        }

        // A null folder leaves nothing to look for on the disk. The message gives the full path,
        // which shows where a relative one was resolved.
        if (folder is not null && !Directory.Exists(folder))
        {
            throw new ArgumentException("--content names the folder " + Path.GetFullPath(folder) + ", which does not exist");
        }
    }

    private static RuntimePlatform ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "other" => RuntimePlatform.Other,
        _ => throw new ArgumentException("--platform takes android, ios or other, not '" + value + "'"),
    };
}
