namespace Zorvik;

/// <summary>
/// Reads and writes one route-shaped text off the main thread while the window opens and the start scene runs. The
/// first use of the JSON reader builds its contracts and compiles its code paths, some tens of milliseconds (longer
/// beside the window's own start) that would otherwise fall on the frame that takes the host's first route message,
/// the one right after the start scene's first: started any later, it is still running when that message comes.
/// </summary>
internal static class JsonWarmUp
{
    private const string SampleMessage = """{"type":0,"gameType":1,"jsonRus":{"text":"文本","number":1,"real":0.5,"flag":true,"list":[1],"object":{"key":"value"}}}""";

    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            RounteMsg? message = RouteJson.TryReadMessage(SampleMessage, out _);
            RouteJson.TryConvert<NetworkConfig>(message?.jsonRus, out _);
            HostJson.Serialize(new Dictionary<string, object?> { ["text"] = "文本", ["number"] = 1 });
        });
    }
}
