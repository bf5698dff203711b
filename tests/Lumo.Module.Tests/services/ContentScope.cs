using Lumo.ContentBuild;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.Content;
using Lumo.TestSupport;
using SkiaSharp;

namespace Lumo.Module.Tests.services;

/// <summary>
/// Module content built by the content build from files made here and served by a real loopback HTTP server;
/// a headless player (screen 4x2, data folder in the scope's folder) with a registered content loader; the engine
/// log lines it wrote, and among them the module log lines the host received.
/// </summary>
internal sealed class ContentScope : IDisposable
{
    public const string Label = "module";
    public const string TextGuid = "0123456789abcdef0123456789abcdef";

    public static readonly string[] AllFonts = ["Font/fangyuehei", "Font/fangyuehei_tw", "Font/velune_font", "Font/velune_font_tw", "Font/siyuanhei"];

    private const string HostLogPrefix = "clientCallback101 ";

    private readonly PlayerScope _player;

    /// <param name="moreSources">Writes a second source folder (its files and its own manifest), built with the scope's own.</param>
    public ContentScope(IEnumerable<string>? fontKeys = null, Action<string>? moreSources = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-module-content-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(Root, "source");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(DataPath);
        WriteSources(source, fontKeys ?? AllFonts);
        List<string> sources = [source];
        if (moreSources is not null)
        {
            string more = Path.Combine(Root, "more-source");
            Directory.CreateDirectory(more);
            moreSources(more);
            sources.Add(more);
        }

        (string privateKey, PublicKey) = ContentBuilder.CreateSigningKey();
        Packages = ContentBuilder.Build(sources, Served, privateKey).PackagePaths;
        Server = ContentServer.Start(Served);
        _player = new PlayerScope(new PlayerOptions
        {
            Quiet = true,
            FixedDeltaTime = 1f / 60,
            DataPath = DataPath,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            ScreenWidth = 4,
            ScreenHeight = 2,
        });
        Delivery = new ContentDelivery(new ContentDeliveryOptions
        {
            ServerAddress = Server.BaseAddress,
            CacheFolder = Path.Combine(Root, "cache"),
            PublicKeyPem = PublicKey,
            Timeout = TimeSpan.FromSeconds(5),
        });
        ContentDelivery.Current = Delivery;
        Loader = new GameObject("AddressableResLoader").AddComponent<AddressableResLoader>();
    }

    public string Root { get; }

    public string DataPath => Path.Combine(Root, "data");

    public string Served => Path.Combine(Root, "served");

    public string PublicKey { get; }

    /// <summary>The built package files in the served folder.</summary>
    public IReadOnlyList<string> Packages { get; }

    public ContentServer Server { get; }

    public Player Player => _player.Player;

    public ContentDelivery Delivery { get; }

    public AddressableResLoader Loader { get; }

    public List<(string Text, LogType Type)> Lines => _player.Log;

    /// <summary>The module log lines, as the host received them (action 101).</summary>
    public IEnumerable<string> HostLog => Lines.Where(l => l.Text.StartsWith(HostLogPrefix, StringComparison.Ordinal)).Select(l => l.Text[HostLogPrefix.Length..]);

    /// <summary>Brings the catalog up to date and downloads the label, as a launcher's update would.</summary>
    public ContentScope Ready()
    {
        ContentHandle<IReadOnlyList<string>> update = Delivery.UpdateCatalogs();
        update.WaitForCompletion();
        Assert.True(update.Status == ContentStatus.Succeeded, update.ErrorText);
        ContentHandle<long> download = Delivery.DownloadDependencies(Label);
        download.WaitForCompletion();
        Assert.True(download.Status == ContentStatus.Succeeded, download.ErrorText);
        return this;
    }

    /// <summary>Steps frames, letting the background work run, until the condition holds or ten seconds pass.</summary>
    public bool Pump(Func<bool> condition) => _player.StepUntil(condition);

    public void Dispose()
    {
        ContentDelivery.Current = null;
        Delivery.Dispose();
        Server.Dispose();
        _player.Dispose();
        LumoIns.getInstance().gameLanguage = LumoIns.HANT;
        Directory.Delete(Root, recursive: true);
    }

    private static void WriteSources(string source, IEnumerable<string> fontKeys)
    {
        // 4x2: the left half red, the right half blue.
        File.WriteAllBytes(Path.Combine(source, "tiles.png"), TestMedia.Png(4, 2, (x, _) => x < 2 ? SKColors.Red : SKColors.Blue));
        File.WriteAllBytes(Path.Combine(source, "beep.wav"), TestMedia.Wav(8000));
        File.WriteAllBytes(Path.Combine(source, "boop.wav"), TestMedia.Wav(4000));
        File.WriteAllText(Path.Combine(source, "hello.txt"), "你好");
        File.Copy(RepositoryFiles.PathOf("src/Engine/Resources/Font/DejaVuSans.ttf"), Path.Combine(source, "font.ttf"));
        string fonts = string.Join(",\n", fontKeys.Select(key => $$"""{ "key": "{{key}}", "type": "Font", "file": "font.ttf" }"""));
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""
            {
              "packages": [
                { "name": "base", "labels": ["{{Label}}"], "entries": [
                  { "key": "audio/beep", "type": "AudioClip", "file": "beep.wav" },
                  { "key": "audio/boop", "type": "AudioClip", "file": "boop.wav" },
                  { "key": "sample/hello", "type": "TextAsset", "file": "hello.txt", "guid": "{{TextGuid}}" },
                  { "key": "ui/atlas", "type": "SpriteAtlas", "file": "tiles.png", "sprites": [
                    { "name": "red", "rect": [0, 0, 2, 2] }, { "name": "blue", "rect": [2, 0, 2, 2] } ] }
                ] },
                { "name": "fonts", "labels": ["{{Label}}"], "entries": [
                  {{fonts}}
                ] }
              ]
            }
            """);
    }
}
