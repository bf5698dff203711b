using Lumo.Engine.Scenes;

namespace Lumo.Module.Tests.launchers.tarvelle;

/// <summary>Stands where the Tarvelle launcher stands: runs the preload as its own task and records each call back.</summary>
public sealed class BoardLauncher : Component, AddressableLoadCallback
{
    public List<(int Type, bool HasInit, string? Error)> Calls { get; } = [];

    void AddressableLoadCallback.onLoad(int type)
    {
        RoadResManager board = RoadResManager.getInstance();
        Calls.Add((type, board.hasInit, board.LoadError));
    }
}
