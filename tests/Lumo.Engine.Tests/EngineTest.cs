using Lumo.Engine.Runtime;

namespace Lumo.Engine.Tests;

/// <summary>Base of the tests: a headless player with a fixed frame time, disposed after each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Probe.Journal.Clear();
        Player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true, RandomSeed = 7 });
        Log = new LogCapture();
    }

    protected Player Player { get; }

    internal LogCapture Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        Probe.Journal.Clear();
        GC.SuppressFinalize(this);
    }
}
