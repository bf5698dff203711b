using System.Reflection;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>The Velune launcher, held by its mode's download scene; it can also end the game and leave by name.</summary>
public class VeluneDownloadAsset : DownloadLauncher
{
    private static bool hasAndroidLoad;

    public Image? loadingProgrees;

    private protected override ModeRow Contract => ModeTable.Of(LumoGameMode.Velune);

    private protected override bool ModuleLoaded
    {
        get => hasAndroidLoad;
        set => hasAndroidLoad = value;
    }

    private protected override Image? ProgressBar => loadingProgrees;

    internal override void TakeProgressBar(Image bar)
    {
        loadingProgrees = bar;
    }

    /// <summary>Stops the launcher, ends the game and loads the idle scene on Android or the start scene elsewhere; the text is not used.</summary>
    public void switchAwaitMoudle(string param)
    {
        LogUtils.log("switchAwaitMoudle download");
        StopAllTasks();
        LumoIns.getInstance().onExitGame();
        SceneManager.LoadScene(Application.Platform == RuntimePlatform.Android ? ModuleScenes.AndroidEmpty : ModuleScenes.GameEnter);
    }

    private protected override void OnModuleLoaded(int size, Assembly module)
    {
        LogModuleSize(size, module);
    }
}
