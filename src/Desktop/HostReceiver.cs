using System.Globalization;

namespace Lumo.Desktop;

/// <summary>
/// The host's receiver of module actions, registered in the Java bridge layer under the class and static field
/// the phone host uses, so the module reaches the desktop exactly as it reaches the phone. Every action is
/// printed on one line (its line breaks escaped) and kept as it came; toasts (action 1) also go to the toast overlay. The module may call from any thread.
/// </summary>
internal sealed class HostReceiver : IDisposable
{
    private const int ToastAction = 1;

    private readonly TextWriter _console;
    private readonly Action<string> _toast;
    private readonly Lock _lock = new();
    private readonly List<(int Id, string Text)> _received = [];

    private HostReceiver(TextWriter console, Action<string> toast)
    {
        _console = console;
        _toast = toast;
    }

    /// <summary>Every action received so far, in order.</summary>
    public IReadOnlyList<(int Id, string Text)> Received
    {
        get
        {
            lock (_lock)
            {
                return _received.ToArray();
            }
        }
    }

    public static HostReceiver Register(TextWriter console, Action<string> toast)
    {
        var receiver = new HostReceiver(console, toast);
        HostReceiverContract.Register(receiver.HandleLumoEvent, () => string.Empty);
        return receiver;
    }

    public void Dispose()
    {
        HostReceiverContract.Unregister();
    }

    private void HandleLumoEvent(string actionId, string text)
    {
        text ??= string.Empty;
        bool known = int.TryParse(actionId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id);
        lock (_lock)
        {
            _received.Add((known ? id : int.MinValue, text));
            _console.WriteLine("host action " + ConsoleLine.OneLine(actionId) + ": " + ConsoleLine.OneLine(text));
            _console.Flush();
        }

        if (known && id == ToastAction)
        {
            _toast(text);
        }
    }
}
