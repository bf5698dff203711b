using Lumo.Engine.Diagnostics;

/// <summary>
/// Passes engine error lines, and lines of any type that mention "NullReferenceException", to the host as
/// <see cref="ClientActionHandler.errorLog"/> with a JSON text of "log" and "stackTrace".
/// </summary>
/// <remarks>
/// Where actions are written to the engine log, the forwarded action comes back as a new line. The engine
/// delivers lines synchronously on the main thread, so every line that arrives while a forwarder is sending is
/// the host channel's own output for that forward, and is dropped; that ends the loop on every platform.
/// </remarks>
public sealed class LogMessageRece : Singleton<LogMessageRece>
{
    private const string NullReferenceMarker = "NullReferenceException";

    [ThreadStatic]
    private static int t_forwarding;

    private bool _subscribed;

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            EngineLog.MessageReceived += HandleLog;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }

    private void HandleLog(string text, string stackTrace, LogType type)
    {
        if (t_forwarding > 0)
        {
            return;
        }

        if (type != LogType.Error && (text is null || !text.Contains(NullReferenceMarker, StringComparison.Ordinal)))
        {
            return;
        }

        var payload = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(text))
        {
            payload.Add("log", text);
        }

        if (!string.IsNullOrEmpty(stackTrace))
        {
            payload.Add("stackTrace", stackTrace);
        }

        t_forwarding++;
        try
        {
            ClientActionHandler.clientCallback(ClientActionHandler.errorLog, HostJson.Serialize(payload));
        }
        finally
        {
            t_forwarding--;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            EngineLog.MessageReceived -= HandleLog;
            _subscribed = false;
        }
    }
}
