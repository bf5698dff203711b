using Grpc.Core;
using Grpc.Net.Client;

/// <summary>The game logic's gRPC helpers: TLS channels to the game services, and failed calls reported to the host.</summary>
public sealed class GrpcUtils
{
    internal const string FailedToast = "请求失败！";
    internal const string FailedPrefix = "请求失败：";
    internal const string CancelledLine = "主动关闭Grpc";

    public GrpcUtils()
    {
    }

    /// <summary>
    /// A new channel to <paramref name="address"/> (host name, colon, port) over TLS, trusting only the pinned root
    /// for that address. It does not connect; the caller builds its clients on it and shuts it down.
    /// </summary>
    public static GrpcChannel generateChannel(string address)
    {
        return GameChannelFactory.Create(address, ServiceSettings.Current);
    }

    /// <summary>Reports one failed call to the host: a log line, and a toast unless the caller cancelled it.</summary>
    public static void disposeException(Exception e)
    {
        if (e is not RpcException rpc)
        {
            LogUtils.log(e?.Message ?? string.Empty);
            ClientActionHandler.clientCallback(ClientActionHandler.ActionToast, FailedToast);
            ClientActionHandler.clientCallback(ClientActionHandler.NetworkErrorGameReset, string.Empty);
            return;
        }

        // The library's own text may carry a debug exception; the host gets the plain status form.
        string message = StatusText(rpc.Status);
        switch (rpc.StatusCode)
        {
            case StatusCode.FailedPrecondition:
                LogUtils.log("FailedPrecondition" + message);
                ClientActionHandler.clientCallback(ClientActionHandler.ActionToast, rpc.Status.Detail ?? string.Empty);
                break;
            case StatusCode.Cancelled:
                LogUtils.log(CancelledLine);
                break;
            default:
                LogUtils.log("rpc error " + message);
                ClientActionHandler.clientCallback(ClientActionHandler.ActionToast, FailedPrefix + message);
                break;
        }
    }

    internal static string StatusText(Status status)
    {
        return "Status(StatusCode=" + status.StatusCode + ", Detail=\"" + status.Detail + "\")";
    }
}
