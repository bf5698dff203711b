namespace Lumo.Engine.Runtime;

/// <summary>Frame time of the current player (zero when none runs).</summary>
public static class Time
{
    /// <summary>Duration of the current frame in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => Player.CurrentOrNull?.Clock.DeltaTime ?? 0f;

    public static float UnscaledDeltaTime => Player.CurrentOrNull?.Clock.UnscaledDeltaTime ?? 0f;

    public static float TimeScale
    {
        get => Player.CurrentOrNull?.Clock.TimeScale ?? 1f;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or above.");
            }

            Player.Current.Clock.TimeScale = value;
        }
    }

    /// <summary>Frames begun since the player started; the first frame is 1.</summary>
    public static int FrameCount => Player.CurrentOrNull?.Clock.FrameCount ?? 0;

    /// <summary>Scaled seconds since the player started.</summary>
    public static float TimeSinceStart => (float)(Player.CurrentOrNull?.Clock.Time ?? 0d);

    public static float UnscaledTimeSinceStart => (float)(Player.CurrentOrNull?.Clock.UnscaledTime ?? 0d);
}
