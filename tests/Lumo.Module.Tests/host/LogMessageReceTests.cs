/*
 * Checks LogMessageRece, a component that listens to the engine log and sends some lines to the
 * host as errorLog actions (-1) with a small JSON text. Tests write to EngineLog, then look at the
 * recording host on Android or at Lines elsewhere. Much of the care goes into feedback: sending an
 * action can itself write a log line, which the forwarder must not pick up again.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Module.Tests.host;

public sealed class LogMessageReceTests : ModuleTest
{
    private readonly HostReceiver _host = new();

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private LogMessageRece PlaceForwarder()
    {
        return new GameObject("LogMessageRece").AddComponent<LogMessageRece>();
    }

    /// <summary>
    /// A null expectation means the line is not forwarded. Error lines pass whatever they say;
    /// other types pass only if the text contains "NullReferenceException" in exactly that case, so
    /// an InvalidOperationException is held back even as LogType.Exception. Empty log or stackTrace
    /// values are left out of the JSON, down to {} when both are empty.
    /// </summary>
    public static TheoryData<LogType, string, string, string?> Lines_to_forward => new()
    {
        { LogType.Error, "bad thing", "at A.B()", "{\"log\":\"bad thing\",\"stackTrace\":\"at A.B()\"}" },
        { LogType.Error, "", "", "{}" },
        { LogType.Error, "", "at A.B()", "{\"stackTrace\":\"at A.B()\"}" },
        { LogType.Warning, "NullReferenceException: gone", "", "{\"log\":\"NullReferenceException: gone\"}" },
        { LogType.Exception, "NullReferenceException: Object reference", "at C.D()", "{\"log\":\"NullReferenceException: Object reference\",\"stackTrace\":\"at C.D()\"}" },
        { LogType.Log, "saw a NullReferenceException here", "", "{\"log\":\"saw a NullReferenceException here\"}" },
        { LogType.Warning, "plain warning", "", null },
        { LogType.Exception, "InvalidOperationException: x", "at C.D()", null },
        { LogType.Assert, "nullreferenceexception", "", null },
        { LogType.Log, "中文 \"日志\"", "", null },
    };

    [Theory]
    [MemberData(nameof(Lines_to_forward))]
    public void Error_lines_and_null_reference_lines_reach_the_host_as_error_log_actions(LogType type, string text, string stack, string? expected)
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceForwarder();

        EngineLog.Write(type, text, stack);

        Assert.Equal(expected is null ? [] : [("-1", expected)], _host.Actions);
    }

    [Fact]
    public void A_forwarder_disabled_and_enabled_again_forwards_each_line_once_and_a_destroyed_one_not_at_all()
    {
        UsePlatform(RuntimePlatform.Android);
        LogMessageRece forwarder = PlaceForwarder();
        forwarder.Enabled = false;
        EngineLog.Write(LogType.Error, "while disabled", "");
        forwarder.Enabled = true;
        // Enabling twice must not subscribe twice, or the next line would arrive at the host two
        // times.
        forwarder.Enabled = true;
        EngineLog.Write(LogType.Error, "after enable", "");

        GameObject.Destroy(forwarder.GameObject);
        EngineLog.Write(LogType.Error, "after destroy", "");

        Assert.Equal([("-1", "{\"log\":\"after enable\"}")], _host.Actions);
    }

    [Fact]
    public void Where_actions_go_to_the_engine_log_a_forwarded_line_is_not_forwarded_again()
    {
        // The platform is still Other, so forwarding writes a clientCallback line that repeats the
        // text. For the first message that line contains "NullReferenceException" too and would
        // match again, looping without end if it were not held back.
        PlaceForwarder();

        EngineLog.Write(LogType.Warning, "NullReferenceException: gone", "");
        EngineLog.Write(LogType.Error, "broken", "");

        Assert.Equal(
            [
                "NullReferenceException: gone",
                "clientCallback-1 {\"log\":\"NullReferenceException: gone\"}",
                "broken",
                "clientCallback-1 {\"log\":\"broken\"}",
            ],
            Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_module_log_line_that_mentions_a_null_reference_is_forwarded_once_on_the_desktop()
    {
        PlaceForwarder();

        // This becomes a clientCallback101 line first. The forwarder then wraps that whole line,
        // prefix included, in one -1 action.
        LogUtils.log("caught NullReferenceException");

        Assert.Equal(
            ["clientCallback101 caught NullReferenceException", "clientCallback-1 {\"log\":\"clientCallback101 caught NullReferenceException\"}"],
            Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_failing_host_receiver_does_not_feed_the_forwarder_back()
    {
        UsePlatform(RuntimePlatform.Android);
        // The host throws a NullReferenceException on purpose: the bridge's own error line may
        // then name the very text the forwarder looks for.
        using var failing = new HostReceiver(onEvent: (_, _) => throw new NullReferenceException());
        PlaceForwarder();

        EngineLog.Write(LogType.Error, "first", "");

        // Two lines are the error itself and one report of the failed delivery; a third would mean
        // the report had been forwarded.
        Assert.Equal(2, Lines.Count);
        Assert.StartsWith("clientCallback error", Lines[1].Text);
    }

    [Fact]
    public void An_exception_in_a_component_reaches_the_host_when_it_is_a_null_reference()
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceForwarder();
        new GameObject("faulty").AddComponent<Faulty>();

        // One frame runs Faulty.Update. The engine catches the exception and logs it with its
        // stack trace, which is how the component's name gets into the forwarded text.
        Player.Step();

        (string id, string text) = Assert.Single(_host.Actions);
        Assert.Equal("-1", id);
        Assert.StartsWith("{\"log\":\"NullReferenceException: ", text);
        Assert.Contains("\"stackTrace\":\"", text);
        Assert.Contains(nameof(Faulty), text);
    }

    [Fact]
    public void The_forwarder_registers_as_the_singleton_and_clears_it_when_destroyed()
    {
        LogMessageRece forwarder = PlaceForwarder();
        Assert.Same(forwarder, LogMessageRece.Instance);

        GameObject.Destroy(forwarder.GameObject);

        // Holds straight after Destroy, without a frame in between.
        Assert.Null(LogMessageRece.Instance);
        Assert.Contains("绑定脚本的单列释放了", Lines.Select(l => l.Text));
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Stays null so that reading its Length throws in Update.
        /// </summary>
        private readonly string? _missing = null;

        protected override void Update()
        {
            _ = _missing!.Length;
        }
    }
}
