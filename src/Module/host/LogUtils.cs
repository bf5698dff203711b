/// <summary>The module log: every line goes to the host as <see cref="ClientActionHandler.ActionClientLog"/>.</summary>
public static class LogUtils
{
    public static void log(string msg)
    {
        ClientActionHandler.clientCallback(ClientActionHandler.ActionClientLog, msg);
    }
}
