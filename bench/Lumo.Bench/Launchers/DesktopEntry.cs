using System.Diagnostics;
using System.Globalization;
using Lumo.Desktop;

namespace Lumo.Bench.Launchers;

/// <summary>
/// One entry into a game mode in the published desktop program, started as a user starts it (its window, vsync,
/// its settings) with the open-game route text on its command line, which it sends once the start scene has run its
/// first frame. The program writes its frame times to the file the environment names; they are read as it runs,
/// until the game scene is up and the download scene gone, and then the program is ended.
/// </summary>
internal static class DesktopEntry
{
    /// <summary>The frame that sends the route text of the command line: the one after the start scene's first.</summary>
    private const int RouteFrame = 1;
    private const int StartAttempts = 3;

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan s_restartAfter = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs one entry with <paramref name="dataFolder"/> as the user's data folder (the content cache in it); the
    /// times in milliseconds of the entry's frames, from the one that sends the route text to the first that shows
    /// the game scene without the download scene.
    /// </summary>
    public static IReadOnlyList<double> Frames(string desktop, LumoGameMode mode, string dataFolder)
    {
        // On a busy machine the display server now and then turns a window away for a second or so: a program
        // that ended before its first frame is started again.
        for (int attempt = 1; ; attempt++)
        {
            if (Run(desktop, mode, dataFolder) is { } frames)
            {
                return frames;
            }

            if (attempt == StartAttempts)
            {
                throw new InvalidOperationException($"{mode}: the desktop program ended before its first frame {StartAttempts} times");
            }

            Thread.Sleep(s_restartAfter);
        }
    }

    /// <summary>One run of the entry; null when the program ended before its first frame.</summary>
    private static List<double>? Run(string desktop, LumoGameMode mode, string dataFolder)
    {
        ModeRow row = ModeTable.Of(mode);
        string log = Path.Combine(dataFolder, "frame-times.txt");

        // An earlier run's frames over the same folder must not be read as this one's before the program begins anew.
        File.Delete(log);
        var start = new ProcessStartInfo(desktop) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add("--route");
        start.ArgumentList.Add(HostControls.OpenGame((int)mode, DesktopSettings.FromProcess().Language));
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        start.Environment[FrameTimeLog.Variable] = log;
        using Process program = Process.Start(start)!;
        try
        {
            Task<string> output = program.StandardOutput.ReadToEndAsync();
            Task<string> errors = program.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (true)
            {
                List<string> lines = CompleteLines(log);
                int arrived = lines.Count > RouteFrame ? lines.FindIndex(RouteFrame, line => Arrived(line, row)) : -1;
                if (arrived >= 0)
                {
                    return [.. lines.Skip(RouteFrame).Take(arrived - RouteFrame + 1).Select(TimeOf)];
                }

                if (program.HasExited && CompleteLines(log).Count == 0)
                {
                    return null;
                }

                if (program.HasExited || clock.Elapsed > s_limit)
                {
                    string ended = program.HasExited ? $"ended ({program.ExitCode})\n{output.Result}\n{errors.Result}" : $"showed no game scene within {s_limit.TotalSeconds} s";
                    throw new InvalidOperationException($"{mode}: the desktop program {ended}");
                }

                Thread.Sleep(s_poll);
            }
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            program.WaitForExit();
        }
    }

    /// <summary>The lines written whole so far; none before the program made the file.</summary>
    private static List<string> CompleteLines(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        string text = reader.ReadToEnd();
        return [.. text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>Whether the frame of "ms scene,scene…" shows the game scene, the download scene gone.</summary>
    private static bool Arrived(string line, ModeRow row)
    {
        string[] scenes = line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..].Split(',');
        return scenes.Contains(row.GameScene) && !scenes.Contains(row.DownloadScene);
    }

    private static double TimeOf(string line) => double.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
}
