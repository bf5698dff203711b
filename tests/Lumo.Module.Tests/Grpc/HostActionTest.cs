using Lumo.Engine.Runtime;
using Lumo.Module.Tests.host;

namespace Lumo.Module.Tests.Grpc;

/// <summary>Runs the module on the Android platform with a recording host receiver, so each host action arrives as (id, text).</summary>
public abstract class HostActionTest : ModuleTest
{
    private readonly HostReceiver _host;

    protected HostActionTest()
    {
        UsePlatform(RuntimePlatform.Android);
        _host = new HostReceiver();
    }

    protected List<(string Id, string Text)> HostActions => _host.Actions;

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }
}
