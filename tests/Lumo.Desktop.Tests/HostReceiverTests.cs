/*
 * Checks that HostReceiver, once registered, gets what the module sends through
 * ClientActionHandler, keeps each action in Received, prints it to the console and hands toast
 * texts to a callback. A Player on the Android platform is started before each registration.
 */
using Lumo.Engine.Runtime;

namespace Lumo.Desktop.Tests;

public sealed class HostReceiverTests
{
    [Fact]
    public void The_module_reaches_the_desktop_receiver_as_it_reaches_the_phone_host_and_toasts_are_shown()
    {
        using Player player = Player.Start(new PlayerOptions { Platform = RuntimePlatform.Android, Quiet = true, FixedDeltaTime = 1f / 60f });
        var console = new StringWriter();
        var toasts = new List<string>();
        using HostReceiver receiver = HostReceiver.Register(console, toasts.Add);

        ClientActionHandler.clientCallback(ClientActionHandler.ActionToast, "请求失败！");
        LogUtils.log("准备");
        ClientActionHandler.clientCallback(-1, "{}");

        // LogUtils.log arrives by the same path, as action 101, in call order with the direct
        // calls.
        Assert.Equal([(1, "请求失败！"), (101, "准备"), (-1, "{}")], receiver.Received);
        // Three actions came in, but only action 1 reaches the toast callback.
        Assert.Equal(["请求失败！"], toasts);
        Assert.Equal("host action 1: 请求失败！\nhost action 101: 准备\nhost action -1: {}\n", console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void An_action_text_holding_line_breaks_is_printed_on_one_line_and_received_as_it_came()
    {
        using Player player = Player.Start(new PlayerOptions { Platform = RuntimePlatform.Android, Quiet = true, FixedDeltaTime = 1f / 60f });
        var console = new StringWriter();
        using HostReceiver receiver = HostReceiver.Register(console, _ => { });
        const string text = "下载失败\nline two\r\nline three\u2028four";

        ClientActionHandler.clientCallback(99, text);

        Assert.Equal([(99, text)], receiver.Received);
        // Each break, U+2028 included, is printed as a visible escape, and the only real line end
        // is the final one. Line endings are not normalised here, since that could hide a break
        // left in the text.
        Assert.Equal("host action 99: 下载失败\\nline two\\r\\nline three\\u2028four" + Environment.NewLine, console.ToString());
    }
}
