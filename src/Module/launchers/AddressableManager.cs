using System.Collections;
using System.Reflection;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Tasks;
using Lumo.Engine.Ui;
using Lumo.Platform.Content;

/// <summary>
/// The Tarvelle launcher, held by its mode's download scene. It reports the entry to the host, runs the content
/// update on every visit, and preloads the board resources and the localisation tables before the game scene.
/// </summary>
public class AddressableManager : DownloadLauncher, AddressableLoadCallback
{
    private static bool hasAndroidLoad;

    private bool _boardHeld;

    public Image? iconimg;
    public Button? loadingProgrees;

    private protected override ModeRow Contract => ModeTable.Of(LumoGameMode.Tarvelle);

    private protected override bool ModuleLoaded
    {
        get => hasAndroidLoad;
        set => hasAndroidLoad = value;
    }

    private protected override Image? ProgressBar => loadingProgrees?.GetComponent<Image>();

    private protected override bool SkipsUpdateWhenLoaded => false;

    /// <summary>The Tarvelle launcher takes its bar as a button, whose image it fills.</summary>
    internal override void TakeProgressBar(Image bar)
    {
        Button barButton = bar.GameObject.AddComponent<Button>();
        barButton.TargetGraphic = bar;
        loadingProgrees = barButton;
    }

    /// <summary>Module state, report to the host, retry set-up, then the update or the skip.</summary>
    protected override void Start()
    {
        bool sameMode = EnterMode();
        ClientActionHandler.clientCallback(ClientActionHandler.AndroidEnterGame, Contract.Mode.ToString());
        SetUpRetry();
        Decide(sameMode);
    }

    /// <summary>
    /// The board resources are ready (0), or a sprite group did not load, which is reported like any content
    /// failure instead of leaving the launcher waiting. Nothing starts while the module waits.
    /// </summary>
    void AddressableLoadCallback.onLoad(int type)
    {
        if (LumoIns.getInstance().lumoState == LumoGameState.awit || IsDestroyed)
        {
            return;
        }

        if (type == RoadResManager.LoadFailed)
        {
            OnError(RoadResManager.getInstance().LoadError ?? "board sprites not loaded");
            return;
        }

        StartTask(Application.Platform == RuntimePlatform.Android ? LoadScene() : Timer());
        EngineLog.Log("进入游戏");
    }

    private protected override void ReportProgress(float progress)
    {
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tarvelle已下载: {0}", progress));
    }

    private protected override void OnModuleLoaded(int size, Assembly module)
    {
        LogModuleSize(size, module);
    }

    private protected override void AfterModule()
    {
        RoadResManager resources = RoadResManager.getInstance();
        resources.initLocalizationTxt();
        StartTask(resources.loadResources(this));
    }

    /// <summary>The board preload's sprites: their loads then answer in the frame the module is loaded, not a frame later.</summary>
    private protected override void LoadContentEarly(ContentDelivery delivery)
    {
        if (_boardHeld)
        {
            return;
        }

        (string[] groups, string single) = RoadResManager.BoardKeys();
        foreach (string key in groups.Where(delivery.IsCached))
        {
            _boardHeld = true;
            HoldEarly(delivery.LoadAsset<Sprite[]>(key));
        }

        if (delivery.IsCached(single))
        {
            _boardHeld = true;
            HoldEarly(delivery.LoadAsset<Sprite>(single));
        }
    }

    private protected override void ReportSceneLoaded()
    {
        EngineLog.Log("场景加载完毕");
    }

    private protected override void OnIdleStop()
    {
        EngineLog.Log("Tarvelle 停止 携程");
    }

    private IEnumerator Timer()
    {
        yield return new WaitForSeconds(1f);
        StartTask(LoadScene());
    }
}
