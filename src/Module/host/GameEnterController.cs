using System.Globalization;
using Lumo.Engine.Events;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Net;
using Zorvik;

/// <summary>
/// The start scene's controller: loads the supplementary metadata that the game logic needs (on Android once per
/// process), listens for the host's open-game orders and tells the host that the module has started.
/// </summary>
public sealed class GameEnterController : Component
{
    /// <summary>True once the metadata has been read on Android in this process.</summary>
    public static bool hasAndroidLoad;

    private static readonly string[] s_metadataFiles = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    private static int s_warmUpStarted;

    private static PreparedLoads? s_prepared;

    private IDisposable? _subscription;

    /// <summary>Reads and loads the three metadata files, then subscribes and sends <see cref="ClientActionHandler.LumoStart"/>.</summary>
    public void LoadMetadataForAOTAssembly()
    {
        bool android = Application.Platform == RuntimePlatform.Android;
        if (android && hasAndroidLoad)
        {
            foreach (string file in s_metadataFiles)
            {
                LogUtils.log("LoadMetadataForAOTAssembly null " + file);
            }
        }
        else
        {
            (bool Packed, string Path)[] locations = MetadataLocations();
            foreach (string line in TakePrepared(locations) ?? LoadAll(locations))
            {
                LogUtils.log(line);
            }

            if (android)
            {
                hasAndroidLoad = true;
            }
        }

        LogUtils.log("GameEnterController Awake");

        // A repeated call keeps one subscription, so each open-game order still loads its scene once.
        _subscription?.Dispose();
        _subscription = EventBus.Global.Subscribe<RounteMsg>(OpenGameHandler.Handle, GameObject);
        ClientActionHandler.clientCallback(ClientActionHandler.LumoStart, string.Empty);
    }

    protected override void Start()
    {
        DownloadScenes.WarmUp();
        LoadMetadataForAOTAssembly();
    }

    protected override void OnDestroy()
    {
        LogUtils.log("GameEnterController OnDestroy222");
    }

    /// <summary>
    /// Reading and loading the three metadata files costs the start scene's first frame some milliseconds (the
    /// first read sets up the local reader, the first load the image reader). Once per process, while the window
    /// opens, a worker reads and loads them from where this player keeps them; the start then only logs what the
    /// loads returned, in order, and does the work itself when the files are elsewhere by then.
    /// </summary>
    internal static void WarmUp()
    {
        (bool Packed, string Path)[] locations;
        try
        {
            locations = MetadataLocations();
        }
        catch (InvalidOperationException)
        {
            // No player runs yet: nothing tells where the files are.
            return;
        }

        if (Application.Platform == RuntimePlatform.Android && hasAndroidLoad)
        {
            return;
        }

        if (Interlocked.Exchange(ref s_warmUpStarted, 1) == 0)
        {
            s_prepared = new PreparedLoads(locations, Task.Run(() => LoadAll(locations)));
        }
    }

    /// <summary>The worker's log lines, once, when it read the files from <paramref name="locations"/>.</summary>
    private static string[]? TakePrepared((bool Packed, string Path)[] locations)
    {
        if (Interlocked.Exchange(ref s_prepared, null) is not PreparedLoads prepared)
        {
            return null;
        }

        // Compared field by field: a generic comparison of these pairs would be compiled on this first frame.
        for (int i = 0; i < locations.Length; i++)
        {
            if (prepared.Locations[i] != locations[i])
            {
                return null;
            }
        }

        return prepared.Lines.GetAwaiter().GetResult();
    }

    /// <summary>Loads each metadata file and gives the line that tells what its load returned, in order.</summary>
    private static string[] LoadAll((bool Packed, string Path)[] locations)
    {
        string[] lines = new string[s_metadataFiles.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = Read(locations[i]) is { Length: > 0 } bytes
                ? string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. ret:{1}", s_metadataFiles[i], SupplementaryMetadata.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet))
                : "LoadMetadataForAOTAssembly null " + s_metadataFiles[i];
        }

        return lines;
    }

    private static (bool Packed, string Path)[] MetadataLocations()
    {
        (bool Packed, string Path)[] locations = new (bool Packed, string Path)[s_metadataFiles.Length];
        for (int i = 0; i < locations.Length; i++)
        {
            locations[i] = MetadataLocation(s_metadataFiles[i]);
        }

        return locations;
    }

    /// <summary>Where a metadata file is: packed inside the application (read through the local GET) or a plain file.</summary>
    private static (bool Packed, string Path) MetadataLocation(string file)
    {
        RuntimePlatform platform = Application.Platform;
        if (platform == RuntimePlatform.Android)
        {
            return (true, Path.Combine(Application.StreamingAssetsPath + "/Android", file));
        }

        return (false, platform == RuntimePlatform.IPhonePlayer
            ? Application.DataPath + "/Raw/iOS/" + file
            : Application.StreamingAssetsPath + "/iOS/" + file);
    }

    private static byte[]? Read((bool Packed, string Path) location)
    {
        (bool packed, string path) = location;
        if (packed)
        {
            // The files are packed inside the application; the read blocks its caller until the local GET is done.
            LocalHttpGet request = LocalHttpGet.Send(path);
            SpinWait.SpinUntil(() => request.IsDone);
            return request.Bytes;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    private sealed record PreparedLoads((bool Packed, string Path)[] Locations, Task<string[]> Lines);
}
