/*
 * Checks how GrpcUtils.disposeException turns a failure into host actions, without any server. An
 * exception that is not an RpcException, or null, gives a log (101), a general toast (1) and an
 * empty 102. FailedPrecondition toasts only the server's detail, Cancelled is only logged, and the
 * other statuses listed, even OK, put the whole status text in both log and toast.
 */
using Grpc.Core;

namespace Lumo.Module.Tests.Grpc;

public sealed class DisposeExceptionTests : HostActionTest
{
    public static TheoryData<Exception?, (string Id, string Text)[]> Failures => new()
    {
        {
            new InvalidOperationException("连接已断开"),
            [("101", "连接已断开"), ("1", "请求失败！"), ("102", "")]
        },
        {
            null,
            [("101", ""), ("1", "请求失败！"), ("102", "")]
        },
        {
            new RpcException(new Status(StatusCode.FailedPrecondition, "房间已满")),
            [("101", "FailedPreconditionStatus(StatusCode=FailedPrecondition, Detail=\"房间已满\")"), ("1", "房间已满")]
        },
        {
            new RpcException(new Status(StatusCode.Cancelled, "Call canceled by the client.")),
            [("101", "主动关闭Grpc")]
        },
        {
            new RpcException(new Status(StatusCode.Unavailable, "X")),
            [("101", "rpc error Status(StatusCode=Unavailable, Detail=\"X\")"), ("1", "请求失败：Status(StatusCode=Unavailable, Detail=\"X\")")]
        },
        {
            new RpcException(new Status(StatusCode.Unauthenticated, "")),
            [("101", "rpc error Status(StatusCode=Unauthenticated, Detail=\"\")"), ("1", "请求失败：Status(StatusCode=Unauthenticated, Detail=\"\")")]
        },
        {
            new RpcException(new Status(StatusCode.Internal, "X", new IOException("stack of the transport"))),
            [("101", "rpc error Status(StatusCode=Internal, Detail=\"X\")"), ("1", "请求失败：Status(StatusCode=Internal, Detail=\"X\")")]
        },
        {
            new RpcException(new Status(StatusCode.OK, "")),
            [("101", "rpc error Status(StatusCode=OK, Detail=\"\")"), ("1", "请求失败：Status(StatusCode=OK, Detail=\"\")")]
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_becomes_its_host_actions_in_order(Exception? failure, (string Id, string Text)[] actions)
    {
        GrpcUtils.disposeException(failure!);

        // The whole list is compared, so an extra toast after Cancelled or a stray 102 after an
        // RpcException fails the row.
        Assert.Equal(actions, HostActions);
    }

    [Fact]
    public void The_status_text_is_the_plain_form_without_the_library_debug_text()
    {
        var failure = new RpcException(new Status(StatusCode.DataLoss, "d", new IOException("io")));

        GrpcUtils.disposeException(failure);

        // Confirms that the library's message does contain the debug text; without this, its
        // absence from the host actions would prove nothing.
        Assert.Contains("DebugException", failure.Message);
        Assert.DoesNotContain(HostActions, action => action.Text.Contains("DebugException") || action.Text.Contains("io"));
        // Index 0 is the log line, index 1 the toast.
        Assert.Equal("请求失败：Status(StatusCode=DataLoss, Detail=\"d\")", HostActions[1].Text);
    }
}
