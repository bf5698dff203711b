/*
 * Collects log lines by subscribing to the static EngineLog.MessageReceived event on construction
 * and unsubscribing on disposal, so a capture that is not disposed keeps receiving lines.
 */
using Lumo.Engine.Diagnostics;

namespace Lumo.Engine.Tests;

/// <summary>Records the engine log lines delivered while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.MessageReceived += OnLine;
    }

    public List<(string Text, string StackTrace, LogType Type, int ThreadId)> Lines { get; } = [];

    public IEnumerable<string> Texts(LogType type)
    {
        return Lines.Where(l => l.Type == type).Select(l => l.Text);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
    }

    private void OnLine(string text, string stackTrace, LogType type)
    {
        // The thread id is that of the thread delivering the line, which can differ from the one
        // that wrote it.
        Lines.Add((text, stackTrace, type, Environment.CurrentManagedThreadId));
    }
}
