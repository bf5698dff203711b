using System.Globalization;
using Lumo.Bench.Launchers;

namespace Lumo.Bench.Goals;

/// <summary>
/// The worst frame of each cold entry into a mode in the published desktop program, as `./lumo run` publishes it:
/// the open-game route on its command line, its content downloaded from its own loopback server into an empty
/// cache, the logic module loaded for the first time, from the frame that sends the route to the first that shows
/// the game scene; each entry a new process, the modes taken in turn.
/// </summary>
internal sealed class ColdEntryFrameGoal : IGoal
{
    private const int EntriesPerMode = 10;
    private const double Target = 33;
    private const double Limit = 50;

    public string Name => "cold-entry-longest-frame";

    public GoalResult Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new GoalResult("not measured: no display (run the goals under xvfb-run -a)", TargetText, false);
        }

        PublishedProgram desktop = PublishedProgram.Shared(PublishedProgram.Desktop);
        LumoGameMode[] modes = Enum.GetValues<LumoGameMode>();
        var worst = new List<double>();
        var worstOfMode = modes.ToDictionary(mode => mode, _ => 0.0);
        for (int round = 0; round < EntriesPerMode; round++)
        {
            foreach (LumoGameMode mode in modes)
            {
                string data = Directory.CreateTempSubdirectory("lumo-bench-cold-").FullName;
                try
                {
                    double frame = DesktopEntry.Frames(desktop.Executable, mode, data).Max();
                    worst.Add(frame);
                    worstOfMode[mode] = Math.Max(worstOfMode[mode], frame);
                }
                finally
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }

        int overTarget = worst.Count(frame => frame > Target);
        int overLimit = worst.Count(frame => frame > Limit);
        string figure = string.Format(
            CultureInfo.InvariantCulture,
            "{0} of {1} entries with a frame over {2:0} ms, {3} over {4:0} ms; worst frame of an entry {5:0.0} ms median, {6:0.0} ms at most (worst per mode: {7}); the published desktop program, each entry a new process over an empty cache",
            overTarget,
            worst.Count,
            Target,
            overLimit,
            Limit,
            AlternatingSampler.Median(worst),
            worst.Max(),
            string.Join(", ", worstOfMode.Select(pair => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", pair.Key, pair.Value))));
        return new GoalResult(figure, TargetText, overTarget == 0);
    }

    private static string TargetText => string.Format(CultureInfo.InvariantCulture, "no frame over {0:0} ms in any entry, none over {1:0} ms", Target, Limit);
}
