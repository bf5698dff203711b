using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Content;

/// <summary>
/// The course every download scene's launcher takes: enter the module state with its mode, bring the mode's
/// content up to date (progress bar, retry button), load the mode's logic module once per process, load the game
/// scene additively and unload its own scene once the game scene is there. The five launchers differ in the few
/// steps they override and in the texts they log.
/// </summary>
public abstract class DownloadLauncher : Component
{
    private const float DownloadShare = 0.9f;
    private const int GameScenePriority = 100;
    private const string NoDelivery = "no content delivery is running";

    /// <summary>Hidden while the launcher works, shown after a failure; a click retries.</summary>
    public Button? retryBtn;

    /// <summary>The scene's background; nothing the launcher does touches it.</summary>
    public Image? loadingBg;

    /// <summary>The busy indicator: hidden after a failure, shown again by a retry.</summary>
    public Image? loadingIcon;

    private readonly List<ContentHandle> _earlyContent = [];
    private bool _fontsHeld;
    private ContentHandle<TextAsset>? _earlyModule;
    private Scene? _handedOver;
    private int _handedOverFrame;

    private protected DownloadLauncher()
    {
    }

    private protected abstract ModeRow Contract { get; }

    /// <summary>The launcher class's once-per-process flag: its mode's logic module is loaded in this process.</summary>
    private protected abstract bool ModuleLoaded { get; set; }

    /// <summary>The progress bar, whose fill amount shows the progress.</summary>
    private protected abstract Image? ProgressBar { get; }

    /// <summary>The scene set-up hands the launcher its progress bar.</summary>
    internal abstract void TakeProgressBar(Image bar);

    /// <summary>Every launcher but Tarvelle's goes straight to the module when it is loaded already.</summary>
    private protected virtual bool SkipsUpdateWhenLoaded => true;

    /// <summary>Retry set-up, then the module state, then the update or the skip.</summary>
    protected override void Start()
    {
        SetUpRetry();
        Decide(EnterMode());
    }

    /// <summary>While the module waits, no task of a launcher may go on.</summary>
    protected override void Update()
    {
        if (LumoIns.getInstance().lumoState == LumoGameState.awit)
        {
            OnIdleStop();
            StopAllTasks();
        }

        // The scene task reports the game scene and unloads this one in the frame it arrived; a stopped task
        // leaves that to the frame after.
        if (_handedOver is not null && Time.FrameCount > _handedOverFrame)
        {
            UnloadHandedOver();
        }
    }

    protected override void OnDestroy()
    {
        ReleaseEarlyModule();
        ReleaseEarlyContent();
        base.OnDestroy();
    }

    private protected bool EnterMode()
    {
        return LumoIns.getInstance().onEnterLumo(Contract.Mode);
    }

    private protected void SetUpRetry()
    {
        if (retryBtn is { } retry)
        {
            retry.GameObject.SetActive(false);
            retry.OnClick.AddListener(Retry);
        }
    }

    /// <summary>The same mode still registered skips the content update; otherwise the update path runs.</summary>
    private protected void Decide(bool sameMode)
    {
        if (sameMode && LumoIns.getInstance().currentMode is not null)
        {
            EnterGame();
            return;
        }

        updateResoures();
        OnUpdatePath();
    }

    /// <summary>Runs after the start has taken the update path (not after a retry).</summary>
    private protected virtual void OnUpdatePath()
    {
    }

    private protected virtual void ReportProgress(float progress)
    {
        LogUtils.log(string.Format(CultureInfo.InvariantCulture, "{0}已下载: {1}", ProgressName, progress));
    }

    /// <summary>The mode's name in the progress line.</summary>
    private protected virtual string ProgressName => Contract.Mode.ToString();

    private protected virtual void OnDownloaded()
    {
    }

    private protected virtual void BeforeModuleLoad()
    {
    }

    private protected virtual void OnModuleLoaded(int size, Assembly module)
    {
    }

    /// <summary>What follows the logic module: the game scene at once, unless a mode has more to prepare.</summary>
    private protected virtual void AfterModule()
    {
        StartTask(LoadScene());
    }

    private protected virtual void ReportSceneLoaded()
    {
        LogUtils.log("场景加载完毕");
    }

    private protected virtual void OnIdleStop()
    {
    }

    /// <summary>
    /// Content of the mode's own that a later step loads, started from the cache while the catalog is checked so
    /// that the step finds it held and answered within its call; each handle goes to <see cref="HoldEarly"/>.
    /// </summary>
    private protected virtual void LoadContentEarly(ContentDelivery delivery)
    {
    }

    /// <summary>Keeps an early load's handle until this scene goes.</summary>
    private protected void HoldEarly(ContentHandle handle) => _earlyContent.Add(handle);

    private protected void SetProgress(float value)
    {
        if (ProgressBar is { } bar)
        {
            bar.FillAmount = value;
        }
    }

    /// <summary>Reports a failure to the host and leaves the launcher waiting for a retry.</summary>
    private protected void OnError(string msg)
    {
        ClientActionHandler.clientCallback(ClientActionHandler.ActionClientError, Contract.ErrorPrefix + msg);
        retryBtn?.GameObject.SetActive(true);
        loadingIcon?.GameObject.SetActive(false);
        SetProgress(0f);
    }

    private protected IEnumerator LoadScene()
    {
        Scene own = GameObject.Scene;
        ContentDelivery? delivery = ContentDelivery.Current;
        if (delivery is null)
        {
            OnError("load scene failed" + NoDelivery);
            yield break;
        }

        ContentHandle<LoadedScene> load = delivery.LoadSceneAsync(Contract.SceneKey, activateOnLoad: true, priority: GameScenePriority);
        if (load.Status == ContentStatus.Failed)
        {
            OnError("load scene failed" + load.ErrorText);
            yield break;
        }

        load.Completed += done => GameSceneLoaded(done, own);
        while (!load.IsDone)
        {
            SetProgress(DownloadShare + ((1f - DownloadShare) * load.PercentComplete));
            yield return null;
        }

        if (load.Status == ContentStatus.Succeeded)
        {
            ReportSceneLoaded();
        }

        UnloadHandedOver();
    }

    private void Retry()
    {
        loadingIcon?.GameObject.SetActive(true);
        retryBtn?.GameObject.SetActive(false);
        updateResoures();
    }

    private void updateResoures()
    {
        if (SkipsUpdateWhenLoaded && ModuleLoaded)
        {
            EnterGame();
            return;
        }

        AddressableResLoader? loader = AddressableResLoader.Instance;
        if (loader is null)
        {
            OnError("CheckForCatalogUpdates Error\nno content loader is registered");
            return;
        }

        LoadModuleEarly();
        if (ContentDelivery.Current is { } delivery)
        {
            LoadFontsEarly(delivery);
            LoadContentEarly(delivery);
        }

        StartTask(loader.DoUpdateAddressadble(
            Contract.Label,
            progress =>
            {
                ReportProgress(progress);
                SetProgress(progress * DownloadShare);
            },
            OnError,
            () =>
            {
                SetProgress(DownloadShare);
                OnDownloaded();
                EnterGame();
            }));
    }

    /// <summary>
    /// A module whose package is cached already starts loading while the catalog is checked, so that the load of
    /// <see cref="EnterGame"/> finds it there. Only the order of the work changes: the module still runs only after
    /// the update succeeded, from what the catalog in use then names.
    /// </summary>
    private void LoadModuleEarly()
    {
        if (ModuleLoaded || _earlyModule is not null || ContentDelivery.Current is not { } delivery || !delivery.IsCached(Contract.ModuleKey))
        {
            return;
        }

        _earlyModule = delivery.LoadAsset<TextAsset>(Contract.ModuleKey);
    }

    private void ReleaseEarlyModule()
    {
        _earlyModule?.Release();
        _earlyModule = null;
    }

    /// <summary>Loads the logic module's text asset straight from content delivery; the handle is kept for the process.</summary>
    private void EnterGame()
    {
        ContentDelivery? delivery = ContentDelivery.Current;
        if (delivery is null)
        {
            OnError(NoDelivery);
            return;
        }

        LoadFontsEarly(delivery);
        delivery.LoadAsset<TextAsset>(Contract.ModuleKey).Completed += ModuleAssetLoaded;
    }

    /// <summary>
    /// The fonts a game scene's texts take when they start are decoded off the main thread, from the cache while
    /// the catalog is checked or once the content is there, so that the frame that builds the scene finds them
    /// ready. The handles are held until this scene goes, which is after the game scene's texts took their own; a
    /// font that the update replaced is simply loaded anew by the text that takes it.
    /// </summary>
    private void LoadFontsEarly(ContentDelivery delivery)
    {
        if (_fontsHeld)
        {
            return;
        }

        foreach (string key in TextSetFont.FontKeys(LumoIns.getInstance().isHant()))
        {
            if (delivery.IsCached(key))
            {
                _fontsHeld = true;
                HoldEarly(delivery.LoadAsset<Font>(key));
            }
        }
    }

    private void ReleaseEarlyContent()
    {
        foreach (ContentHandle handle in _earlyContent)
        {
            handle.Release();
        }

        _earlyContent.Clear();
        _fontsHeld = false;
    }

    private void ModuleAssetLoaded(ContentHandle<TextAsset> handle)
    {
        ReleaseEarlyModule();

        // The download scene may have gone (a release replaces every scene) while the asset loaded.
        if (IsDestroyed)
        {
            return;
        }

        if (!ModuleLoaded && !LoadModule(handle))
        {
            return;
        }

        AfterModule();
    }

    /// <summary>
    /// Loads the module from the asset's bytes. A missing asset or bytes that give no module are reported like any
    /// content failure, with the retry shown; the flag is set only once a module is really loaded.
    /// </summary>
    private bool LoadModule(ContentHandle<TextAsset> handle)
    {
        BeforeModuleLoad();
        byte[]? bytes = handle.Result?.Bytes;
        if (bytes is null)
        {
            OnError("logic module '" + Contract.ModuleKey + "' did not load: " + handle.ErrorText);
            return false;
        }

        Assembly module;
        try
        {
            module = LogicModuleLoader.Load(Contract.Mode.ToString(), bytes, handle.CodeOrigin);
        }
        catch (Exception e) when (e is SecurityException or InvalidDataException)
        {
            OnError(e.Message);
            return false;
        }

        OnModuleLoaded(bytes.Length, module);
        ModuleLoaded = true;
        return true;
    }

    private void GameSceneLoaded(ContentHandle<LoadedScene> load, Scene own)
    {
        if (load.Status == ContentStatus.Succeeded)
        {
            if (own.IsLoaded)
            {
                _handedOver = own;
                _handedOverFrame = Time.FrameCount;
            }

            return;
        }

        // A game scene that fails once started leaves the download scene up with the retry, as any failure does.
        if (!IsDestroyed && LumoIns.getInstance().lumoState != LumoGameState.awit)
        {
            OnError("load scene failed" + load.ErrorText);
        }
    }

    /// <summary>The download scene goes once the game scene it handed over to is there and reported.</summary>
    private void UnloadHandedOver()
    {
        if (_handedOver is { } own)
        {
            _handedOver = null;
            if (own.IsLoaded)
            {
                SceneManager.UnloadScene(own);
            }
        }
    }

    /// <summary>The engine log line the Tarvelle and Velune launchers write once their module is loaded.</summary>
    private protected static void LogModuleSize(int size, Assembly module)
    {
        EngineLog.Log("这是解析的dll 热更的大小  " + size.ToString(CultureInfo.InvariantCulture) + module.FullName);
    }
}
