using System.Globalization;
using Lumo.Bench.Launchers;

namespace Lumo.Bench.Goals;

/// <summary>
/// Cached mode open in the published desktop program, as `./lumo run` starts it: frames from the one that sends the
/// open-game route to the first that shows the game scene, in a new process over the cache an earlier process's
/// cold entry left. Against it, the game scene's own load in a new process of the published bench over the same
/// cache (the logic module loaded first), frames paced at 60 per second; every mode, the two alternating.
/// </summary>
internal sealed class CachedEntryGoal : IGoal
{
    private const int FramesOver = 2;
    private const int Rounds = 5;

    public string Name => "cached-entry";

    public GoalResult Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new GoalResult("not measured: no display (run the goals under xvfb-run -a)", TargetText, false);
        }

        PublishedProgram desktop = PublishedProgram.Shared(PublishedProgram.Desktop);
        PublishedProgram bench = PublishedProgram.Shared(PublishedProgram.Bench);
        var figures = new List<string>();
        bool met = true;
        foreach (LumoGameMode mode in Enum.GetValues<LumoGameMode>())
        {
            string data = Directory.CreateTempSubdirectory("lumo-bench-cached-").FullName;
            try
            {
                // The desktop keeps its content cache in the user's data folder, here the process's own.
                DesktopEntry.Frames(desktop.Executable, mode, data);
                string cache = Path.Combine(data, "Lumo", "content");
                (double entry, double scene) = AlternatingSampler.Samples(
                    () => DesktopEntry.Frames(desktop.Executable, mode, data).Count,
                    () => ModeEntryBench.Sample(mode, ModeEntrySample.Kind.SceneLoad, cache, bench.Assembly).Frames,
                    Rounds,
                    warmup: 0);
                met &= entry <= scene + FramesOver;
                figures.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0} against {2:0}", mode, entry, scene));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        string figure = string.Join(", ", figures) + string.Format(
            CultureInfo.InvariantCulture,
            " frames; the cached entry in the published desktop program against the game scene's own load, each a new process, medians of {0} alternating pairs",
            Rounds);
        return new GoalResult(figure, TargetText, met);
    }

    private static string TargetText => "≤ the game scene's own load + 2 frames, every mode";
}
