namespace Lumo.Module.TestSupport;

/// <summary>The module state lives for the process; tests set it back to how a fresh process starts.</summary>
public static class ModuleState
{
    public static void Reset()
    {
        LumoIns ins = LumoIns.getInstance();
        ins.lumoState = LumoGameState.awit;
        ins.gameLanguage = LumoIns.HANT;
        ins.initLumoMode(null);
        GameEnterController.hasAndroidLoad = false;
    }
}
