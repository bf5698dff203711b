using System.Diagnostics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;

namespace Lumo.TestSupport;

/// <summary>A headless player whose frames the test steps, with the engine log lines delivered while it runs.</summary>
public sealed class PlayerScope : IDisposable
{
    /// <param name="options">The player's options; without them frames of 1/60 s and no console output.</param>
    public PlayerScope(PlayerOptions? options = null)
    {
        Player = Player.Start(options ?? new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true });
        EngineLog.MessageReceived += Record;
    }

    public Player Player { get; }

    /// <summary>The engine log lines in the order they came; the engine delivers them on the main thread only.</summary>
    public List<(string Text, LogType Type)> Log { get; } = [];

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it does not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Player.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps frames for a while, so that anything still to come has its chance to arrive.</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Player.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= Record;
        Player.Dispose();
    }

    private void Record(string text, string stackTrace, LogType type) => Log.Add((text, type));
}
