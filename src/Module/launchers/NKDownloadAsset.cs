/*
 * Ties the shared download launcher to the Nookle mode, handing it that mode's table row, the
 * progress bar set from the download scene and a loaded flag.
 */
using Lumo.Engine.Ui;

/// <summary>The Nookle launcher, held by its mode's download scene.</summary>
public class NKDownloadAsset : DownloadLauncher
{
    /// <summary>
    /// Static, so a launcher created later still reads what an earlier one stored.
    /// </summary>
    private static bool hasAndroidLoad;

    public Image? loadingProgrees;

    private protected override ModeRow Contract => ModeTable.Of(LumoGameMode.Nookle);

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

    private protected override string ProgressName => "nookle";

    private protected override void OnDownloaded()
    {
        LogUtils.log("已下载");
    }
}
