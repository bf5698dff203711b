/*
 * Builds a bridge class whose static eventHandler is an object with the two methods the module
 * calls. Construction registers it and Dispose unregisters it.
 */
using Lumo.Platform.Android;

namespace Lumo.Module.Tests.host;

/// <summary>The host's Java receiver, registered in the bridge, recording every action it is handed.</summary>
internal sealed class HostReceiver : IDisposable
{
    public const string ClassName = "com.ovd.mirvane.lumo.LumoPlayerCallbackReceiver";

    private readonly JavaClass _class = new(ClassName);

    public HostReceiver(Func<string?>? userAgent = null, Action<string, string>? onEvent = null)
    {
        Handler = new JavaObject(ClassName)
            .WithMethod("handleLumoEvent", (id, text) =>
            {
                // Runs before the action is recorded, so a callback that throws leaves Actions
                // unchanged.
                onEvent?.Invoke(id, text);
                Actions.Add((id, text));
            })
            .WithMethod("getUAData", userAgent ?? (() => "UA/1.0"));
        _class.SetStatic("eventHandler", Handler);
        JavaBridge.RegisterClass(_class);
    }

    public JavaObject Handler { get; }

    public List<(string Id, string Text)> Actions { get; } = [];

    public void ClearHandler()
    {
        // The class stays registered; only its handler becomes null.
        _class.SetStatic("eventHandler", null);
    }

    public void Dispose()
    {
        // Unregisters by name, whichever instance registered last.
        JavaBridge.UnregisterClass(ClassName);
    }
}
