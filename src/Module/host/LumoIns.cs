using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Zorvik;

/// <summary>
/// The module's state: entering or playing a game mode, or idle; the user's language; the registered mode record.
/// One per process, created on first use; main thread only.
/// </summary>
public sealed class LumoIns
{
    public LumoGameState lumoState = LumoGameState.awit;

    private static LumoIns? instance;

    public const string HANS = "zh-Hans";
    public const string HANT = "zh-Hant";

    public string gameLanguage = HANT;
    public LumoGameModeBean? currentMode;

    private LumoIns()
    {
    }

    public static LumoIns getInstance()
    {
        return instance ??= new LumoIns();
    }

    /// <summary>Traditional Chinese for every language but exactly "zh-Hans".</summary>
    public bool isHant()
    {
        return gameLanguage != HANS;
    }

    /// <summary>
    /// A launcher enters its mode: the state becomes <see cref="LumoGameState.game"/>. True when the same mode is
    /// still registered; a different registered mode is released and unregistered.
    /// </summary>
    public bool onEnterLumo(LumoGameMode newMode)
    {
        lumoState = LumoGameState.game;
        LogUtils.log("cur mode = " + (currentMode is not null ? "True" : "False") + "--" + newMode);
        if (currentMode is null)
        {
            return false;
        }

        if (currentMode.mode == newMode)
        {
            return true;
        }

        currentMode.releaseMode();
        currentMode = null;
        return false;
    }

    public LumoGameModeBean? getCurrentModeBean()
    {
        return currentMode;
    }

    /// <summary>Leaving a game, on Android only: sound paused, the connection told with reason 4; the record and the state stay.</summary>
    public void onExitGame()
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            return;
        }

        Sound.Instance?.reset();
        currentMode?.connecter?.disposed(4);
    }

    /// <summary>Back to idle on every platform; the record is released but stays registered.</summary>
    public void release()
    {
        lumoState = LumoGameState.awit;
        AddressableResLoader.Instance?.StopAllCort();
        currentMode?.releaseMode();
        Sound.Instance?.reset();
        SceneManager.LoadScene(SceneTable.AndroidEmpty);
    }

    /// <summary>Registers <paramref name="newMode"/>, replacing any record without releasing it; null clears the registration.</summary>
    public void initLumoMode(LumoGameModeBean? newMode)
    {
        currentMode = newMode;
    }
}
