using System.Globalization;
using Lumo.Bench.Launchers;

namespace Lumo.Bench.Goals;

/// <summary>
/// The longest frame from the start scene through a cold entry into each mode (content downloaded from loopback
/// into an empty cache, the logic module loaded for the first time), each entry in a process of its own. The
/// samples run a published bench, its code compiled ahead as in the desktop program a user starts: a build that
/// leaves every first call to the JIT times frames that no user waits for.
/// </summary>
internal sealed class ColdEntryFrameGoal : IGoal
{
    private const int SamplesPerMode = 3;
    private const double MedianTarget = 33;
    private const double LimitTarget = 50;

    public string Name => "cold-entry-longest-frame";

    public GoalResult Measure()
    {
        using PublishedProgram bench = PublishedProgram.Publish("bench/Lumo.Bench/Lumo.Bench.csproj");
        var longest = new List<double>();
        var worstPerMode = new List<string>();
        foreach (LumoGameMode mode in Enum.GetValues<LumoGameMode>())
        {
            double worst = 0;
            for (int i = 0; i < SamplesPerMode; i++)
            {
                double frame = ModeEntryBench.ColdEntry(mode, bench.Assembly).LongestMs;
                longest.Add(frame);
                worst = Math.Max(worst, frame);
            }

            worstPerMode.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", mode, worst));
        }

        double median = AlternatingSampler.Median(longest);
        double max = longest.Max();
        return new GoalResult(
            string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms median, {1:0.0} ms at most, of the longest frame of {2} cold entries (worst per mode: {3})", median, max, longest.Count, string.Join(", ", worstPerMode)),
            string.Format(CultureInfo.InvariantCulture, "<= {0:0} ms, never over {1:0} ms", MedianTarget, LimitTarget),
            median <= MedianTarget && max <= LimitTarget);
    }
}
