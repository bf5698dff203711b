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
            foreach (string file in s_metadataFiles)
            {
                byte[]? bytes = ReadMetadataFile(file);
                if (bytes is null || bytes.Length == 0)
                {
                    LogUtils.log("LoadMetadataForAOTAssembly null " + file);
                    continue;
                }

                LoadImageErrorCode code = SupplementaryMetadata.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet);
                LogUtils.log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. ret:{1}", file, code));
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
    /// The first read of a metadata file sets up the local reader, and the first load the image reader: some tens
    /// of milliseconds each, which the start scene's first frame would pay. Once per process, while the window
    /// opens, one file is read and its image read on a worker, recording nothing; the start does all its work as
    /// before, on warm code.
    /// </summary>
    internal static void WarmUp()
    {
        (bool packed, string path) location;
        try
        {
            location = MetadataLocation(s_metadataFiles[0]);
        }
        catch (InvalidOperationException)
        {
            // No player runs yet: nothing tells where the files are.
            return;
        }

        if (Interlocked.Exchange(ref s_warmUpStarted, 1) == 0)
        {
            _ = Task.Run(() => SupplementaryMetadata.WarmUp(Read(location)));
        }
    }

    private static byte[]? ReadMetadataFile(string file) => Read(MetadataLocation(file));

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
            // The files are packed inside the application; the read blocks this first frame, once per process.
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
}
