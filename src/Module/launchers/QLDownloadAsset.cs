/*
 * Ties the shared download launcher to the Quellet mode by supplying its table row, progress bar
 * and loaded flag, and adds a log line in each of three overridden steps.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Ui;

/// <summary>The Quellet launcher, held by its mode's download scene.</summary>
public class QLDownloadAsset : DownloadLauncher
{
    /// <summary>
    /// Shared by all instances, so the flag outlives the launcher that set it.
    /// </summary>
    private static bool hasAndroidLoad;

    public Image? loadingProgrees;

    private protected override ModeRow Contract => ModeTable.Of(LumoGameMode.Quellet);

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

    private protected override void OnDownloaded()
    {
        LogUtils.log("已下载");
    }

    private protected override void BeforeModuleLoad()
    {
        EngineLog.Log("加载到这里了");
    }

    private protected override void AfterModule()
    {
        // Logged ahead of the base step, so this line appears even if that step throws.
        EngineLog.Log("加载成功了");
        base.AfterModule();
    }
}
