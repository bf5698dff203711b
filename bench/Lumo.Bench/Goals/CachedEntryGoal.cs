using System.Globalization;
using Lumo.Bench.Launchers;

namespace Lumo.Bench.Goals;

/// <summary>
/// Cached mode open, route message to game scene active, in a new process over the cache an earlier process left,
/// against the game scene's own load in a new process over the same cache (the logic module loaded first), in
/// frames paced at 60 per second; every mode, the two kinds of process alternating.
/// </summary>
internal sealed class CachedEntryGoal : IGoal
{
    private const int FramesOver = 2;
    private const int Rounds = 5;

    public string Name => "cached-entry";

    public GoalResult Measure()
    {
        var figures = new List<string>();
        bool met = true;
        foreach (LumoGameMode mode in Enum.GetValues<LumoGameMode>())
        {
            using var cache = new LeftCache(mode);
            (double entry, double scene) = AlternatingSampler.Samples(
                () => ModeEntryBench.Sample(mode, ModeEntrySample.Kind.Entry, cache.Folder).Frames,
                () => ModeEntryBench.Sample(mode, ModeEntrySample.Kind.SceneLoad, cache.Folder).Frames,
                Rounds,
                warmup: 0);
            met &= entry <= scene + FramesOver;
            figures.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0} against {2:0}", mode, entry, scene));
        }

        string figure = string.Join(", ", figures) + string.Format(
            CultureInfo.InvariantCulture,
            " frames; the cached entry in a new process against the game scene's own load, medians of {0} alternating pairs of processes",
            Rounds);
        return new GoalResult(figure, "≤ the game scene's own load + 2 frames, every mode", met);
    }
}
