using System.Diagnostics;

namespace Lumo.Bench.Goals;

/// <summary>
/// Times two sides of a ratio in one process, A then B then A…, after a warm-up of each, so that a noisy machine
/// disturbs both alike; the medians are compared.
/// </summary>
public static class AlternatingSampler
{
    /// <param name="untimed">Runs before every call of either side, outside the timing (emptying a cache, say).</param>
    public static (double MedianA, double MedianB) Milliseconds(Action sideA, Action sideB, int rounds, int warmup = 3, Action? untimed = null)
    {
        return Samples(() => Timed(sideA, untimed), () => Timed(sideB, untimed), rounds, warmup);
    }

    /// <summary>Alternates two sides that measure themselves (a frame count, a time taken by another process).</summary>
    public static (double MedianA, double MedianB) Samples(Func<double> sideA, Func<double> sideB, int rounds, int warmup = 1)
    {
        for (int i = 0; i < warmup; i++)
        {
            sideA();
            sideB();
        }

        var a = new List<double>(rounds);
        var b = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            a.Add(sideA());
            b.Add(sideB());
        }

        return (Median(a), Median(b));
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
