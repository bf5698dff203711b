using System.Diagnostics;

namespace Lumo.Bench.Goals;

/// <summary>
/// Times the sides of a ratio in one process, A then B, B then A, A then B…, after a warm-up of each, so that a
/// noisy machine disturbs them alike; the medians are compared.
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
        return [.. MillisecondRounds(sides, rounds, warmup, untimed).Select(Median)];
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
        return [.. Rounds(sides, rounds, warmup).Select(Median)];
    }

    /// <summary>
    /// The median over the rounds of side A's time over side B's in the same round: two calls side by side in time
    /// share the machine's load, so a load that comes and goes moves their ratio less than it moves either median.
    /// </summary>
    public static double MedianRatio(IReadOnlyList<double> sideA, IReadOnlyList<double> sideB)
    {
        return Median([.. sideA.Zip(sideB, (a, b) => a / b)]);
    }

    /// <summary>Each call of any number of sides timed, the sides in turn in every round; each side's times in milliseconds, in the order of the rounds.</summary>
    /// <param name="untimed">Runs before every call of any side, outside the timing.</param>
    public static List<double>[] MillisecondRounds(IReadOnlyList<Action> sides, int rounds, int warmup = 3, Action? untimed = null)
    {
        return Rounds([.. sides.Select(side => (Func<double>)(() => Timed(side, untimed)))], rounds, warmup);
    }

    private static List<double>[] Rounds(IReadOnlyList<Func<double>> sides, int rounds, int warmup)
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
            // Every other round takes the sides the other way round, so that none always follows the same one.
            for (int turn = 0; turn < sides.Count; turn++)
            {
                int s = i % 2 == 0 ? turn : sides.Count - 1 - turn;
                samples[s].Add(sides[s]());
            }
        }

        return samples;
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
