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
        JsonWarmUp.Start();
        DownloadScenes.WarmUp();
        LoadMetadataForAOTAssembly();
    }

    protected override void OnDestroy()
    {
        LogUtils.log("GameEnterController OnDestroy222");
    }

    private static byte[]? ReadMetadataFile(string file)
    {
        RuntimePlatform platform = Application.Platform;
        if (platform == RuntimePlatform.Android)
        {
            // The files are packed inside the application; the read blocks this first frame, once per process.
            LocalHttpGet request = LocalHttpGet.Send(Path.Combine(Application.StreamingAssetsPath + "/Android", file));
            SpinWait.SpinUntil(() => request.IsDone);
            return request.Bytes;
        }

        string path = platform == RuntimePlatform.IPhonePlayer
            ? Application.DataPath + "/Raw/iOS/" + file
            : Application.StreamingAssetsPath + "/iOS/" + file;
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
