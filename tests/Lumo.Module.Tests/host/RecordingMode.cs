namespace Lumo.Module.Tests.host;

/// <summary>A mode's resource loader and connection as the game logic would supply them, recording every call in one list.</summary>
internal sealed class RecordingMode : LumoResLoader, LumoGrpcConnecter
{
    public List<string> Calls { get; } = [];

    public string getText(string key)
    {
        Calls.Add("getText " + key);
        return "text of " + key;
    }

    void LumoResLoader.release()
    {
        Calls.Add("loader release");
    }

    void LumoGrpcConnecter.release()
    {
        Calls.Add("connecter release");
    }

    public void disposed(int from)
    {
        Calls.Add("disposed " + from);
    }

    /// <summary>Registers a record of <paramref name="mode"/> with this loader and connection.</summary>
    public LumoGameModeBean Register(LumoGameMode mode)
    {
        var record = new LumoGameModeBean(mode, this, this);
        LumoIns.getInstance().initLumoMode(record);
        return record;
    }
}
