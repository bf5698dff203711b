namespace Lumo.Engine.Runtime;

/// <summary>Random numbers of the current player (seeded by <see cref="PlayerOptions.RandomSeed"/>).</summary>
public static class EngineRandom
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return Player.Current.Random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        return min + ((max - min) * (float)Player.Current.Random.NextDouble());
    }
}
