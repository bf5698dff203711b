using System.Diagnostics;

namespace Lumo.Engine.Runtime;

/// <summary>Frame time of one player: a fixed step for tests, or measured real time.</summary>
internal sealed class FrameClock
{
    // A stall (a debugger, a blocking load) must not turn into one huge step of every timer.
    private const float MaxRealDeltaTime = 1f / 3f;

    private readonly float? _fixedDeltaTime;
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _lastRealTime;

    public FrameClock(float? fixedDeltaTime)
    {
        if (fixedDeltaTime is <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), "The fixed frame time must be above zero.");
        }

        _fixedDeltaTime = fixedDeltaTime;
    }

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time since the start, summed in double so long runs keep their precision.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public void Advance()
    {
        float delta;
        if (_fixedDeltaTime is float fixedDelta)
        {
            delta = fixedDelta;
        }
        else
        {
            double now = _stopwatch.Elapsed.TotalSeconds;
            delta = (float)Math.Min(now - _lastRealTime, MaxRealDeltaTime);
            _lastRealTime = now;
        }

        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
    }
}
