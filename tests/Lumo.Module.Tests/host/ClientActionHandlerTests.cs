/*
 * Checks how ClientActionHandler passes actions to the host: through the Java bridge on Android,
 * not at all on iOS, and as one engine log line elsewhere. A HostReceiver stands at the far end of
 * the bridge and records what arrives, while the inherited Lines holds what the engine logged, so
 * most tests compare both. ModuleTest starts on RuntimePlatform.Other; a test for another platform
 * calls UsePlatform before it sends anything.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;

namespace Lumo.Module.Tests.host;

public sealed class ClientActionHandlerTests : ModuleTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the receiver is registered before the
    /// first player starts, and it stays registered when UsePlatform starts another.
    /// </summary>
    private readonly HostReceiver _host = new();

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void On_android_an_action_reaches_the_host_receiver_as_decimal_id_and_text()
    {
        UsePlatform(RuntimePlatform.Android);

        ClientActionHandler.clientCallback(-1, "x");
        ClientActionHandler.clientCallback(ClientActionHandler.ActionAndroidDisconnect, "中文");
        // LogUtils.log takes the same path as clientCallback, with ActionClientLog (101) as its
        // id.
        LogUtils.log("a");

        Assert.Equal([("-1", "x"), ("10001", "中文"), ("101", "a")], _host.Actions);
        Assert.Empty(Lines);
    }

    [Fact]
    public void On_ios_nothing_is_sent_and_nothing_is_logged()
    {
        UsePlatform(RuntimePlatform.IPhonePlayer);

        ClientActionHandler.clientCallback(-1, "x");
        LogUtils.log("a");

        Assert.Empty(_host.Actions);
        Assert.Empty(Lines);
    }

    [Fact]
    public void Elsewhere_each_action_is_one_engine_log_line_of_the_id_a_blank_and_the_text()
    {
        LogUtils.log("a");
        // Null text is written as empty text, so the line ends in the blank after the id:
        // "clientCallback-1 ".
        ClientActionHandler.clientCallback(-1, null);

        Assert.Equal([("clientCallback101 a", "", LogType.Log), ("clientCallback-1 ", "", LogType.Log)], Lines);
        Assert.Empty(_host.Actions);
    }

    [Fact]
    public void On_android_an_unset_event_handler_loses_the_action_silently()
    {
        UsePlatform(RuntimePlatform.Android);
        _host.ClearHandler();

        ClientActionHandler.clientCallback(1, "toast");

        Assert.Empty(_host.Actions);
        Assert.Empty(Lines);
    }

    [Fact]
    public void On_android_a_bridge_failure_is_written_to_the_engine_log_and_goes_no_further()
    {
        UsePlatform(RuntimePlatform.Android);
        // Registers under the same class name and so takes the place of _host. Its callback throws
        // before the action is recorded.
        using var failing = new HostReceiver(onEvent: (_, _) => throw new InvalidOperationException("host down"));

        ClientActionHandler.clientCallback(1, "toast");
        // Disposing early unregisters the class, so the second call fails at the class lookup
        // instead of inside the handler, which gives the second kind of error line.
        failing.Dispose();
        ClientActionHandler.clientCallback(1, "toast");

        Assert.Collection(
            Lines,
            l => Assert.StartsWith("clientCallback error" + HostReceiver.ClassName + ".handleLumoEvent threw InvalidOperationException: host down", l.Text),
            l => Assert.Equal("clientCallback errorjava.lang.ClassNotFoundException: " + HostReceiver.ClassName, l.Text));
        // Failures are logged as plain Log lines, not errors.
        Assert.All(Lines, l => Assert.Equal(LogType.Log, l.Type));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.Other)]
    public void The_user_agent_is_asked_of_the_host_on_every_platform(RuntimePlatform platform)
    {
        UsePlatform(platform);

        Assert.Equal("UA/1.0", ClientActionHandler.getua());
    }

    [Fact]
    public void The_user_agent_is_empty_text_when_the_host_has_no_handler_or_a_step_fails()
    {
        // Each receiver takes over the class name and unregisters it on disposal. After both
        // blocks no class is registered at all, not even the one from _host, and the call that
        // follows them covers that case.
        using (new HostReceiver(userAgent: () => throw new InvalidOperationException("no ua")))
        {
            Assert.Equal("", ClientActionHandler.getua());
        }

        using (new HostReceiver(userAgent: () => null))
        {
            Assert.Equal("", ClientActionHandler.getua());
        }

        Assert.Equal("", ClientActionHandler.getua());
        using var host = new HostReceiver();
        host.ClearHandler();
        Assert.Equal("", ClientActionHandler.getua());
        // Unlike clientCallback, getua leaves no log line when it fails; the empty text is the
        // only sign.
        Assert.Empty(Lines);
    }

    /// <summary>
    /// An empty or null track is left out and so are null properties, but an empty dictionary is
    /// still written as {}. The last case shows that quotes, backslashes and newlines are escaped
    /// while Chinese text stays readable.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, string>?, string> AnalyticsCases => new()
    {
        { "", null, "{}" },
        { null, [], "{\"properties\":{}}" },
        { "open", null, "{\"track\":\"open\"}" },
        {
            "进入游戏",
            new Dictionary<string, string> { ["mode"] = "Tarvelle", ["名字"] = "\"引号\" \\ 换行\n" },
            "{\"track\":\"进入游戏\",\"properties\":{\"mode\":\"Tarvelle\",\"名字\":\"\\\"引号\\\" \\\\ 换行\\n\"}}"
        },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void Analytics_sends_a_compact_json_text_with_the_analytics_id(string? track, Dictionary<string, string>? properties, string expected)
    {
        UsePlatform(RuntimePlatform.Android);

        ClientActionHandler.analytics(track, properties);

        Assert.Equal([("10002", expected)], _host.Actions);
    }

    [Fact]
    public void The_action_ids_keep_their_values()
    {
        // The names here and the numbers below are matched by position, so a new id must go in at
        // the same place in both lists.
        int[] ids =
        [
            ClientActionHandler.networkError, ClientActionHandler.errorLog, ClientActionHandler.ActionConnectLost,
            ClientActionHandler.ActionToast, ClientActionHandler.ActionUserClick, ClientActionHandler.ActionFollowuser,
            ClientActionHandler.NewGame, ClientActionHandler.roomInfo, ClientActionHandler.ActionGameResult,
            ClientActionHandler.ShowIntroduce, ClientActionHandler.ActionClientError, ClientActionHandler.ActionClientVibrate,
            ClientActionHandler.ActionClientLog, ClientActionHandler.NetworkErrorGameReset, ClientActionHandler.ActionShowMask,
            ClientActionHandler.LumoStart, ClientActionHandler.PanelAvatarClick, ClientActionHandler.ReadyCustomSeting,
            ClientActionHandler.ReadyCoinJoingame, ClientActionHandler.ClientSchemaAction, ClientActionHandler.ActionAndroidConnect,
            ClientActionHandler.ActionAndroidDisconnect, ClientActionHandler.Analytics, ClientActionHandler.AndroidEnterGame,
        ];

        Assert.Equal([-2, -1, 0, 1, 11, 12, 2, 4, 10, 5, 99, 100, 101, 102, 103, 105, 106, 107, 108, 405, 10000, 10001, 10002, 3], ids);
    }
}
