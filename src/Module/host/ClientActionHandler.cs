using System.Globalization;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Platform.Android;

/// <summary>
/// The module's only channel to the host: each report is an action id and one text. On Android it goes to the
/// host's Java receiver, on iOS nowhere, elsewhere into the engine log.
/// </summary>
public sealed class ClientActionHandler
{
    public static readonly int networkError = -2;
    public static readonly int errorLog = -1;
    public static readonly int ActionConnectLost = 0;
    public static readonly int ActionToast = 1;
    public static readonly int ActionUserClick = 11;
    public static readonly int ActionFollowuser = 12;
    public static readonly int NewGame = 2;
    public static readonly int roomInfo = 4;
    public static readonly int ActionGameResult = 10;
    public static readonly int ShowIntroduce = 5;
    public static readonly int ActionClientError = 99;
    public static readonly int ActionClientVibrate = 100;
    public static readonly int ActionClientLog = 101;
    public static readonly int NetworkErrorGameReset = 102;
    public static readonly int ActionShowMask = 103;
    public static readonly int LumoStart = 105;
    public static readonly int PanelAvatarClick = 106;
    public static readonly int ReadyCustomSeting = 107;
    public static readonly int ReadyCoinJoingame = 108;
    public static readonly int ClientSchemaAction = 405;
    public static readonly int ActionAndroidConnect = 10000;
    public static readonly int ActionAndroidDisconnect = 10001;
    public static readonly int Analytics = 10002;
    public static readonly int AndroidEnterGame = 3;

    private static readonly string lumoEventReceiver = HostReceiverContract.ClassName;

    private ClientActionHandler()
    {
    }

    /// <summary>Sends one action to the host; failures of the Java bridge end in the engine log, never at the caller.</summary>
    public static void clientCallback(int actionId, string? param)
    {
        string text = param ?? string.Empty;
        RuntimePlatform platform = Application.Platform;
        if (platform == RuntimePlatform.IPhonePlayer)
        {
            return;
        }

        if (platform == RuntimePlatform.Android)
        {
            try
            {
                JavaObject? handler = EventHandler();
                handler?.Call(HostReceiverContract.EventMethod, actionId.ToString(CultureInfo.InvariantCulture), text);
            }
            catch (Exception e)
            {
                EngineLog.Log("clientCallback error" + e.Message);
            }

            return;
        }

        EngineLog.Log("clientCallback" + actionId.ToString(CultureInfo.InvariantCulture) + " " + text);
    }

    /// <summary>Sends an analytics event: "track" when it is not empty, then "properties" when they are not null.</summary>
    public static void analytics(string? track, Dictionary<string, string>? properties)
    {
        var payload = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(track))
        {
            payload.Add("track", track);
        }

        if (properties is not null)
        {
            payload.Add("properties", properties);
        }

        clientCallback(Analytics, HostJson.Serialize(payload));
    }

    /// <summary>The host's UA text, asked on every platform; empty text when the host has no handler or any step fails.</summary>
    public static string getua()
    {
        try
        {
            return EventHandler()?.CallText(HostReceiverContract.UserAgentMethod) ?? string.Empty;
        }
        catch (Exception)
        {
            // The host may not have installed its handler yet; callers take empty text as "no UA".
            return string.Empty;
        }
    }

    // Looked up on every call: the host may install or replace its handler at any time.
    private static JavaObject? EventHandler()
    {
        return JavaBridge.FindClass(lumoEventReceiver).GetStaticObject(HostReceiverContract.HandlerField);
    }
}
