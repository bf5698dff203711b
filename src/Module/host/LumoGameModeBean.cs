/// <summary>
/// The registered mode's record, built by the game logic: what the module tells to let go when the mode goes.
/// It refers to its loader and connection without owning their lifetime.
/// </summary>
public sealed class LumoGameModeBean
{
    public LumoGameMode mode;
    public LumoResLoader? ResLoader;
    public LumoGrpcConnecter? connecter;

    public LumoGameModeBean(LumoGameMode mMode, LumoResLoader? resLoader, LumoGrpcConnecter? grpcConnecter)
    {
        mode = mMode;
        ResLoader = resLoader;
        connecter = grpcConnecter;
    }

    /// <summary>The loader's text for <paramref name="key"/>, or the key itself when the mode has no loader.</summary>
    public string getResText(string key)
    {
        return ResLoader is null ? key : ResLoader.getText(key);
    }

    /// <summary>Releases every content handle, then the resource loader, then the connection.</summary>
    public void releaseMode()
    {
        LogUtils.log("releaseMode" + mode);
        AddressableResLoader.Instance?.UnloadAllReference();
        ResLoader?.release();
        connecter?.release();
    }
}
