using Lumo.Platform.Android;

/// <summary>
/// Where the module finds the host's receiver on Android, in the Java bridge layer: the receiver class, its static
/// field that holds the receiver object, and the receiver's two methods. Every host (the phone's, the desktop
/// program's, a test's) registers under these names with <see cref="Register"/>.
/// </summary>
public static class HostReceiverContract
{
    public const string ClassName = "com.ovd.mirvane.lumo.LumoPlayerCallbackReceiver";
    public const string HandlerField = "eventHandler";
    public const string EventMethod = "handleLumoEvent";
    public const string UserAgentMethod = "getUAData";

    /// <summary>
    /// Registers the receiver class with a handler object of the two methods: the action (id in decimal, text) and
    /// the UA text. The class is returned so that a host can empty its handler field later.
    /// </summary>
    public static JavaClass Register(Action<string, string> handleLumoEvent, Func<string?> getUAData)
    {
        var receiverClass = new JavaClass(ClassName);
        receiverClass.SetStatic(HandlerField, new JavaObject(ClassName)
            .WithMethod(EventMethod, handleLumoEvent)
            .WithMethod(UserAgentMethod, getUAData));
        JavaBridge.RegisterClass(receiverClass);
        return receiverClass;
    }

    public static void Unregister()
    {
        JavaBridge.UnregisterClass(ClassName);
    }
}
