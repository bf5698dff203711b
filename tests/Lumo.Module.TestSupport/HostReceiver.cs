using Lumo.Platform.Android;

namespace Lumo.Module.TestSupport;

/// <summary>The host's Java receiver, registered in the bridge, recording every action it is handed.</summary>
public sealed class HostReceiver : IDisposable
{
    public const string ClassName = HostReceiverContract.ClassName;

    private readonly JavaClass _class;

    public HostReceiver(Func<string?>? userAgent = null, Action<string, string>? onEvent = null)
    {
        _class = HostReceiverContract.Register(
            (id, text) =>
            {
                onEvent?.Invoke(id, text);
                Actions.Add((id, text));
            },
            userAgent ?? (() => "UA/1.0"));
        Handler = _class.GetStaticObject(HostReceiverContract.HandlerField)!;
    }

    public JavaObject Handler { get; }

    /// <summary>The actions in the order they came, as (id in decimal, text).</summary>
    public List<(string Id, string Text)> Actions { get; } = [];

    public void ClearHandler()
    {
        _class.SetStatic(HostReceiverContract.HandlerField, null);
    }

    public void Dispose()
    {
        HostReceiverContract.Unregister();
    }
}
