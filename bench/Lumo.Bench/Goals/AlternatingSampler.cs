using System.Diagnostics;

namespace Lumo.Bench.Goals;

/// <summary>
/// Times the sides of a ratio in one process, A then B then A…, after a warm-up of each, so that a noisy machine
/// disturbs them alike; the medians are compared.
/// </summary>
public static class AlternatingSampler
{
    /// <param name="untimed">Runs before every call of either side, outside the timing (emptying a cache, say).</param>
    public static (double MedianA, double MedianB) Milliseconds(Action sideA, Action sideB, int rounds, int warmup = 3, Action? untimed = null)
    {
        double[] medians = Milliseconds([sideA, sideB], rounds, warmup, untimed);
        return (medians[0], medians[1]);
    }

    /// <summary>Any number of sides in turn, each call timed; the medians in the order of the sides.</summary>
    /// <param name="untimed">Runs before every call of any side, outside the timing.</param>
    public static double[] Milliseconds(IReadOnlyList<Action> sides, int rounds, int warmup = 3, Action? untimed = null)
    {
        return Samples([.. sides.Select(side => (Func<double>)(() => Timed(side, untimed)))], rounds, warmup);
    }

    /// <summary>Alternates two sides that measure themselves (a frame count, a time taken by another process).</summary>
    public static (double MedianA, double MedianB) Samples(Func<double> sideA, Func<double> sideB, int rounds, int warmup = 1)
    {
        double[] medians = Samples([sideA, sideB], rounds, warmup);
        return (medians[0], medians[1]);
    }

    /// <summary>Any number of sides that measure themselves, in turn; the medians in the order of the sides.</summary>
    public static double[] Samples(IReadOnlyList<Func<double>> sides, int rounds, int warmup = 1)
    {
        for (int i = 0; i < warmup; i++)
        {
            foreach (Func<double> side in sides)
            {
                side();
            }
        }

        List<double>[] samples = [.. sides.Select(_ => new List<double>(rounds))];
        for (int i = 0; i < rounds; i++)
        {
            for (int s = 0; s < sides.Count; s++)
            {
                samples[s].Add(sides[s]());
            }
        }

        return [.. samples.Select(Median)];
    }

    public static double Median(IReadOnlyList<double> samples)
    {
        double[] sorted = [.. samples.Order()];
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static double Timed(Action side, Action? untimed)
    {
        untimed?.Invoke();
        long start = Stopwatch.GetTimestamp();
        side();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
