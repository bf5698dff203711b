using Lumo.Engine.Ui;

/// <summary>
/// The Skarnet launcher, held by its mode's download scene, which also holds the room's two bars: when it
/// takes the update path it tells the host (302) and puts the bars in their download style.
/// </summary>
public class SkarnetDownloadAsset : DownloadLauncher
{
    private const int DownloadStarted = 302;

    private static bool hasAndroidLoad;

    public Image? loadingProgrees;
    public SkarnetBottomBarController? bottomBarCS;
    public SkarnetNavController? navBarCS;

    private protected override ModeRow Contract => ModeTable.Of(LumoGameMode.Skarnet);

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

    private protected override void OnUpdatePath()
    {
        ClientActionHandler.clientCallback(DownloadStarted, string.Empty);
        bottomBarCS?.downLoadScenesStyle();
        navBarCS?.loadRound(0);
    }
}
