namespace Lumo.Samples;

/// <summary>A sample mode's game-service connection: a sample joins no game, so it only reports what the module tells it.</summary>
internal sealed class SampleConnecter : LumoGrpcConnecter
{
    private readonly LumoGameMode _mode;

    public SampleConnecter(LumoGameMode mode)
    {
        _mode = mode;
    }

    public void release()
    {
        LogUtils.log("sample " + _mode + " connection released");
    }

    public void disposed(int from)
    {
        LogUtils.log("sample " + _mode + " connection disposed " + from);
    }
}
