using System.Diagnostics;
using System.Globalization;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.Content;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Xunit;
using Zorvik;

namespace Lumo.Module.TestSupport;

/// <summary>
/// The module as the host runs it, headless: the start scene loaded and run once, the download scenes registered,
/// content delivered from a copy of a built content folder by a real loopback HTTP server into a fresh cache, and
/// every host action recorded (through the host's Java receiver on Android, from the engine log elsewhere).
/// The module state, which lives for the process, is set back before and after.
/// </summary>
public sealed class LauncherHarness : IDisposable
{
    private readonly RuntimePlatform _platform;
    private readonly HostReceiver _host;
    private readonly List<string> _engineLines = [];
    private readonly Dictionary<string, int> _requests = [];

    /// <param name="builtContent">A folder of built content (catalog, digest, signature, packages); it is copied, never changed.</param>
    /// <param name="publicKeyPem">The key the catalog must be signed with; null takes catalogs unsigned (and refuses their code).</param>
    /// <param name="catalogInUse">
    /// Starts with the catalog fetched, as in a process that has entered a mode before: a launcher whose module is
    /// loaded in the process goes to its module and scene without a content update, and needs the catalog in use.
    /// </param>
    public LauncherHarness(string builtContent, string? publicKeyPem, RuntimePlatform platform = RuntimePlatform.Android, bool catalogInUse = false)
    {
        _platform = platform;
        Root = Directory.CreateTempSubdirectory("lumo-launcher-").FullName;
        CopyFolder(builtContent, Served);
        ModuleState.Reset();
        Player = Player.Start(new PlayerOptions
        {
            Platform = platform,
            Quiet = true,
            FixedDeltaTime = 1f / 60f,
            ScreenWidth = 405,
            ScreenHeight = 720,
            PersistentDataPath = Path.Combine(Root, "persistent"),
        });
        EngineLog.MessageReceived += Record;
        _host = new HostReceiver();

        Server = ContentServer.Start(Served);
        Server.Intercept = (context, path) =>
        {
            lock (_requests)
            {
                _requests[path] = _requests.GetValueOrDefault(path) + 1;
            }

            return Fault?.Invoke(context, path) ?? false;
        };
        Delivery = NewDelivery(publicKeyPem);
        if (catalogInUse)
        {
            ContentHandle<IReadOnlyList<string>> update = Delivery.UpdateCatalogs();
            update.WaitForCompletion();
            Assert.True(update.Status == ContentStatus.Succeeded, update.ErrorText);
            ClearRequests();
        }

        ModuleScenes.Register();
        DownloadScenes.Register();
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        Player.Step();
        ClearActions();
    }

    public string Root { get; }

    public string Served => Path.Combine(Root, "served");

    public string Cache => Path.Combine(Root, "cache");

    public Player Player { get; }

    public ContentServer Server { get; }

    public ContentDelivery Delivery { get; private set; }

    /// <summary>Answers a request in place of the served folder when it returns true (runs on the server's threads).</summary>
    public Func<HttpContext, string, bool>? Fault { get; set; }

    /// <summary>Makes the catalog check fail: the server answers 503 for the catalog's digest until Fault is cleared.</summary>
    public void FailCatalogCheck()
    {
        Fault = (context, path) =>
        {
            if (path != "catalog.hash")
            {
                return false;
            }

            context.Response.StatusCode = 503;
            return true;
        };
    }

    /// <summary>The host actions since the start scene ran, in order.</summary>
    public IReadOnlyList<(int Id, string Text)> Actions
    {
        get
        {
            IEnumerable<(string Id, string Text)> received = _platform == RuntimePlatform.Android ? _host.Actions : LoggedActions.Read(_engineLines);
            return received.Select(a => (int.Parse(a.Id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), a.Text)).ToList();
        }
    }

    /// <summary>The lines of the host log (action 101), in order.</summary>
    public IEnumerable<string> HostLog => Actions.Where(a => a.Id == ClientActionHandler.ActionClientLog).Select(a => a.Text);

    /// <summary>Every engine log line since the start scene ran.</summary>
    public IReadOnlyList<string> EngineLines => _engineLines;

    /// <summary>The host's route message that opens a game mode, with the language when one is given.</summary>
    public static string OpenText(LumoGameMode mode, string? language = null) => RouteText(
        0,
        (int)mode,
        language is null ? null : new Dictionary<string, object?> { ["tornq-language"] = language });

    public static string RouteText(int type, int gameType, Dictionary<string, object?>? payload = null) =>
        JsonConvert.SerializeObject(new RounteMsg { type = type, gameType = gameType, jsonRus = payload });

    /// <summary>Hands a route message to the route object by send-message, as the host does.</summary>
    public void Send(string json)
    {
        Player.SendMessage(ModuleScenes.RouteObjectName, ModuleScenes.RouteMethodName, json);
    }

    public void Open(LumoGameMode mode, string? language = null) => Send(OpenText(mode, language));

    public void ClearActions()
    {
        _host.Actions.Clear();
        _engineLines.Clear();
    }

    public void ClearRequests()
    {
        lock (_requests)
        {
            _requests.Clear();
        }
    }

    public int Requests(string path)
    {
        lock (_requests)
        {
            return _requests.GetValueOrDefault(path);
        }
    }

    /// <summary>Steps frames, letting the background work run, until the condition holds; false after twenty seconds.</summary>
    public bool Pump(Func<bool> condition, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            Player.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>True when the mode's logic module is loaded in this process, so that its launcher skips the content update.</summary>
    public static bool ModuleLoaded(LumoGameMode mode) => Lumo.Platform.CodeLoading.LogicModuleLoader.IsLoaded(mode.ToString());

    /// <summary>Pumps until the game scene is the active scene and no download scene is left.</summary>
    public void PumpUntilGameScene(string gameScene)
    {
        bool shown = Pump(() => SceneManager.GetActiveScene().Name == gameScene && !LoadedScenes().Exists(IsDownloadScene));
        Assert.True(shown, $"the game scene {gameScene} did not open; loaded: {string.Join(", ", LoadedScenes())}; host actions: {Describe(Actions)}");
    }

    public static List<string> LoadedScenes() =>
        Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToList();

    public static bool IsDownloadScene(string name) =>
        ModeTable.All.Any(mode => mode.DownloadScene == name);

    /// <summary>The launcher of the loaded download scene.</summary>
    public static T Launcher<T>()
        where T : DownloadLauncher =>
        GameObject.Find(DownloadScenes.LauncherObjectName)?.GetComponent<T>()
            ?? throw new InvalidOperationException("no " + typeof(T).Name + " is loaded; loaded: " + string.Join(", ", LoadedScenes()));

    public static string Describe(IEnumerable<(int Id, string Text)> actions) =>
        string.Join(" | ", actions.Select(a => a.Id + " " + a.Text));

    /// <summary>A new delivery on the same server and cache, as a later run of the program would have.</summary>
    public void RestartDelivery(string? publicKeyPem)
    {
        Delivery.Dispose();
        Delivery = NewDelivery(publicKeyPem);
    }

    public void Dispose()
    {
        // A registered record lets go of what it holds (the Tarvelle board resources are a process-wide instance).
        LumoIns.getInstance().currentMode?.releaseMode();
        EngineLog.MessageReceived -= Record;
        _host.Dispose();
        ContentDelivery.Current = null;
        Delivery.Dispose();
        Server.Dispose();
        Player.Dispose();
        ModuleState.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A download the test left running may still hold a temporary file; the folder is under the temp path.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private ContentDelivery NewDelivery(string? publicKeyPem)
    {
        var delivery = new ContentDelivery(new ContentDeliveryOptions
        {
            ServerAddress = Server.BaseAddress,
            CacheFolder = Cache,
            PublicKeyPem = publicKeyPem,
            Timeout = TimeSpan.FromSeconds(10),
        });
        ContentDelivery.Current = delivery;
        return delivery;
    }

    private void Record(string text, string stackTrace, LogType type)
    {
        _engineLines.Add(text);
    }
}
