/*
 * Runs a player for one test and gathers the engine's log lines in Lines. A test that needs
 * another platform calls UsePlatform first, which also empties Lines.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;

namespace Lumo.Module.Tests.host;

/// <summary>A headless player on a chosen platform, with the engine log lines it delivers.</summary>
public abstract class ModuleTest : IDisposable
{
    private Player _player;

    protected ModuleTest()
    {
        _player = StartPlayer(RuntimePlatform.Other);
        // Subscribed once for the whole test; UsePlatform relies on this and does not subscribe
        // again.
        EngineLog.MessageReceived += Record;
    }

    protected List<(string Text, string StackTrace, LogType Type)> Lines { get; } = [];

    protected Player Player => _player;

    public virtual void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and recording during
        // later tests.
        EngineLog.MessageReceived -= Record;
        _player.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void UsePlatform(RuntimePlatform platform)
    {
        _player = StartPlayer(platform);
        Lines.Clear();
    }

    private static Player StartPlayer(RuntimePlatform platform)
    {
        return Player.Start(new PlayerOptions { Platform = platform, FixedDeltaTime = 1f / 60f, Quiet = true });
    }

    private void Record(string text, string stackTrace, LogType type)
    {
        Lines.Add((text, stackTrace, type));
    }
}
