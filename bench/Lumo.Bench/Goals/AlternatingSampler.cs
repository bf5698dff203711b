using System.Diagnostics;

namespace Lumo.Bench.Goals;

/// <summary>
/// Times two sides of a ratio in one process, A then B then A…, after a warm-up of each, so that a noisy machine
/// disturbs both alike; the medians are compared.
/// </summary>
public static class AlternatingSampler
{
    public static (double MedianA, double MedianB) Milliseconds(Action sideA, Action sideB, int rounds, int warmup = 3)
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
            a.Add(Time(sideA));
            b.Add(Time(sideB));
        }

        return (Median(a), Median(b));
    }

    public static double Median(IReadOnlyList<double> samples)
    {
        double[] sorted = [.. samples.Order()];
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static double Time(Action side)
    {
        long start = Stopwatch.GetTimestamp();
        side();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
