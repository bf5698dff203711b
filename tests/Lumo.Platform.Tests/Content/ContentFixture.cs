/*
 * Gives each test a private temporary folder holding source files, the built and served content,
 * and a cache, plus an HTTP server and a headless player over them. The constructor writes the
 * sources, builds them into the served folder and then starts the server, which counts each
 * request before a test's Fault may answer it. Tests open deliveries with Delivery or Ready,
 * change what is served with Build, Publish or PublishBytes, and look at the cache through the
 * path helpers. Handles are completed by blocking in Succeed or by stepping frames in Pump.
 * Deliveries belong to the test that opened them, while Dispose stops the server and player and
 * removes the folder.
 */
using System.Security.Cryptography;
using System.Text;
using Lumo.ContentBuild;
using Lumo.Engine.Runtime;
using Lumo.Platform.Content;
using Lumo.TestSupport;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Lumo.Platform.Tests.Content;

/// <summary>
/// Sample content built by the content build from files made here, served by a real loopback HTTP server,
/// with a headless player for completions and a fresh cache folder.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string Label = "sample";
    /// <summary>
    /// 614,400 bytes, enough for its package to span more than two download blocks, which the block
    /// digest tests require.
    /// </summary>
    public const int BlobSize = 600 * 1024;

    /// <summary>
    /// Written by the server's request threads and read by the test thread, so access goes through
    /// a lock on it.
    /// </summary>
    private readonly Dictionary<string, int> _requests = [];
    private readonly PlayerScope _player;

    /// <summary>
    /// The order matters: the paths derive from Root, the build needs the sources and the signing
    /// key, and the server needs the built folder.
    /// </summary>
    public ContentFixture(bool signed = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
        (PrivateKey, PublicKey) = ContentBuilder.CreateSigningKey();
        _player = new PlayerScope(new PlayerOptions { Quiet = true, FixedDeltaTime = 1f / 60, PersistentDataPath = Path.Combine(Root, "persistent") });
        WriteSources();
        Build(signed);
        Server = ContentServer.Start(Served);
        Server.Intercept = (context, path) =>
        {
            // Counting comes before Fault, so a fault sees 1 during the first request for a path.
            // The lock is released before Fault runs, so a fault that waits or sleeps does not
            // hold up the counting of other requests.
            lock (_requests)
            {
                _requests[path] = _requests.GetValueOrDefault(path) + 1;
            }

            // With no Fault set this gives false, and the server answers from the folder.
            return Fault?.Invoke(context, path) ?? false;
        };
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "source");

    public string Served => Path.Combine(Root, "served");

    public string Cache => Path.Combine(Root, "cache");

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public Player Player => _player.Player;

    /// <summary>The engine log lines delivered so far (they arrive on the main thread, so pump to see new ones).</summary>
    public IReadOnlyList<(string Text, Lumo.Engine.Diagnostics.LogType Type)> Log => _player.Log;

    public ContentServer Server { get; }

    /// <summary>Answers a request in place of the folder when it returns true.</summary>
    public Func<HttpContext, string, bool>? Fault { get; set; }

    /// <summary>
    /// Made once and shared by all tests of the process, so it must not be changed in place.
    /// </summary>
    public static byte[] Blob { get; } = MakeBlob();

    /// <summary>
    /// Replaces what the running server hands out. A null key leaves the catalog unsigned.
    /// </summary>
    public void Build(bool signed) => ContentBuilder.Build([Source], Served, signed ? PrivateKey : null);

    /// <summary>
    /// Opens a delivery on the shared cache folder; calling it again models a second program or a
    /// restart. A server given here may be a folder path as well as an address.
    /// </summary>
    public ContentDelivery Delivery(bool withKey = true, string? server = null, double timeoutSeconds = 5, int? maxCatalogBytes = null, int? maxPackageFileBytes = null)
    {
        // Made only to read the default size limits, so that a test which sets none runs with the
        // options' own values.
        var defaults = new ContentDeliveryOptions { ServerAddress = "", CacheFolder = "" };
        return new ContentDelivery(new ContentDeliveryOptions
        {
            ServerAddress = server ?? Server.BaseAddress,
            CacheFolder = Cache,
            PublicKeyPem = withKey ? PublicKey : null,
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
            MaxCatalogBytes = maxCatalogBytes ?? defaults.MaxCatalogBytes,
            MaxPackageFileBytes = maxPackageFileBytes ?? defaults.MaxPackageFileBytes,
        });
    }

    /// <summary>A delivery whose catalog is up to date and whose label is downloaded.</summary>
    public ContentDelivery Ready(bool withKey = true)
    {
        // The catalog must be in place before the download, since it says which packages carry the
        // label.
        ContentDelivery delivery = Delivery(withKey);
        Succeed(delivery.UpdateCatalogs());
        Succeed(delivery.DownloadDependencies(Label));
        return delivery;
    }

    public static T? Succeed<T>(ContentHandle<T> handle)
    {
        // Blocks until the handle is done. The status is checked afterwards with the error text as
        // the assertion message, so a failing test says why.
        T? result = handle.WaitForCompletion();
        Assert.True(handle.Status == ContentStatus.Succeeded, handle.ErrorText);
        return result;
    }

    /// <summary>
    /// Gives 0 for a path that was not requested. The path is relative to the server, such as
    /// "packages/base.zip".
    /// </summary>
    public int Requests(string path)
    {
        lock (_requests)
        {
            return _requests.GetValueOrDefault(path);
        }
    }

    /// <summary>Steps frames, letting the background work run, until the condition holds or ten seconds pass.</summary>
    public bool Pump(Func<bool> condition) => _player.StepUntil(condition);

    /// <summary>
    /// Rewrites the served catalog one version up, then its digest and (with a key) its signature, as a server would
    /// publish it.
    /// </summary>
    public void Publish(Action<JObject> edit, string? signingKey = null)
    {
        string path = Path.Combine(Served, ContentBuilder.CatalogFile);
        var catalog = JObject.Parse(File.ReadAllText(path));
        // Raised before the edit runs, so an edit may set another version. A served version 1
        // becomes 2, which keeps the catalog above the floor a cache has recorded.
        catalog["version"] = (long)catalog["version"]! + 1;
        edit(catalog);
        // A null signing key means the fixture's own key, not an unsigned catalog; for that, call
        // PublishBytes with null or delete the signature afterwards.
        PublishBytes(Encoding.UTF8.GetBytes(catalog.ToString()), signingKey ?? PrivateKey);
    }

    /// <summary>
    /// Takes the bytes as they are, without parsing them, so that a broken catalog can be served
    /// with a correct digest and signature.
    /// </summary>
    public void PublishBytes(byte[] bytes, string? signingKey)
    {
        File.WriteAllBytes(Path.Combine(Served, ContentBuilder.CatalogFile), bytes);
        // The digest is over the exact bytes written, in lower-case hex. A check compares it to
        // notice a change, so it has to follow the catalog.
        File.WriteAllText(Path.Combine(Served, ContentBuilder.DigestFile), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        string signature = Path.Combine(Served, ContentBuilder.SignatureFile);
        if (signingKey is null)
        {
            // A signature left from an earlier build would otherwise be served beside the new
            // bytes. Deleting a file that is not there does nothing.
            File.Delete(signature);
        }
        else
        {
            File.WriteAllBytes(signature, Sign(bytes, signingKey));
        }
    }

    public static byte[] Sign(byte[] bytes, string signingKey) => CatalogSignature.Sign(bytes, signingKey);

    /// <summary>Adds a package of one entry to the source manifest, its file written with <paramref name="bytes"/>; build to publish it.</summary>
    public void AddPackage(string name, string key, string file, byte[] bytes)
    {
        // The package's name also serves as its only label, so the new package can be downloaded
        // alone by that name.
        File.WriteAllBytes(Path.Combine(Source, file), bytes);
        string manifestPath = Path.Combine(Source, "content.json");
        var manifest = JObject.Parse(File.ReadAllText(manifestPath));
        ((JArray)manifest["packages"]!).Add(new JObject
        {
            ["name"] = name,
            ["labels"] = new JArray(name),
            ["entries"] = new JArray(new JObject { ["key"] = key, ["type"] = "TextAsset", ["file"] = file }),
        });
        // Only the manifest in the source folder changes here; the server keeps the old content
        // until the next build.
        File.WriteAllText(manifestPath, manifest.ToString());
    }

    /// <summary>The file a package of the catalog in use is cached under.</summary>
    public string CachedPackage(string name)
    {
        // Cached packages are named by their digest, so the name is looked up in the cached
        // catalog first. It throws when no catalog is cached or the package is not listed.
        var catalog = JObject.Parse(File.ReadAllText(Path.Combine(Cache, "catalog.json")));
        string digest = (string)catalog["packages"]!.First(p => (string?)p["name"] == name)["sha256"]!;
        return Path.Combine(Cache, "packages", digest + ".zip");
    }

    /// <summary>
    /// Overwrites files of the same name and adds missing ones, but leaves files that only the
    /// target has.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Creates the parent of each file, so nested folders appear as needed; empty folders
            // are not copied.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public string[] CachedPackages() => Directory.GetFiles(Path.Combine(Cache, "packages"));

    /// <summary>
    /// Downloads in progress live here, so an empty result shows that a finished or failed one left
    /// nothing behind.
    /// </summary>
    public string[] TempFiles() => Directory.GetFiles(Path.Combine(Cache, "tmp"));

    public void Dispose()
    {
        // The server stops first, so no request is still reading the folder when it is deleted.
        Server.Dispose();
        _player.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private static byte[] MakeBlob()
    {
        byte[] bytes = new byte[BlobSize];
        // The fixed seed gives the same bytes in each run, and random bytes hardly compress, so
        // the package stays about as large as the blob.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private void WriteSources()
    {
        // Text beyond ASCII, so a wrong decoding shows in the tests that compare it.
        File.WriteAllText(Path.Combine(Source, "hello.txt"), "你好, content");
        // 4x2: the left 2x2 red, the right 2x2 blue.
        File.WriteAllBytes(Path.Combine(Source, "logo.png"), TestMedia.Png(4, 2, (x, _) => x < 2 ? SKColors.Red : SKColors.Blue));
        File.WriteAllBytes(Path.Combine(Source, "beep.wav"), TestMedia.Wav(800));
        File.WriteAllBytes(Path.Combine(Source, "blob.bin"), Blob);
        File.Copy(RepositoryFiles.PathOf("src/Engine/Resources/Font/DejaVuSans.ttf"), Path.Combine(Source, "latin.ttf"));
        Directory.CreateDirectory(Path.Combine(Source, "scenes"));
        // Covers plain values, references to content by key, one sprite of an atlas, references to
        // another object by name and one by guid. The child is inactive and its component
        // disabled, so both states can be checked after loading.
        File.WriteAllText(Path.Combine(Source, "scenes", "demo.json"), """
            {
              "name": "Demo",
              "objects": [
                { "name": "Root", "components": [
                  { "type": "Lumo.Platform.Tests.Content.SceneProbe", "values": {
                    "Label": "root", "Count": 3, "_hidden": 1.5, "Mode": "Additive",
                    "Icon": { "content": "sample/icon" },
                    "Picked": { "content": "sample/atlas", "sprite": "place_group_1" },
                    "Text": { "content": "sample/hello" },
                    "Other": { "object": "Child" },
                    "Peer": { "object": "Child" },
                    "Reference": "0123456789abcdef0123456789abcdef" } } ] },
                { "name": "Child", "parent": "Root", "active": false, "components": [
                  { "type": "Lumo.Platform.Tests.Content.SceneProbe", "enabled": false, "values": { "Label": "child" } } ] }
              ]
            }
            """);
        // Two packages share the label "sample", while "extra" selects the second alone, so tests
        // can download both or one. One image backs the texture, sprite, group and atlas entries;
        // the icon's rect [2, 0, 2, 2] starts at x = 2 and so picks the blue half.
        File.WriteAllText(Path.Combine(Source, "content.json"), """
            {
              "packages": [
                { "name": "base", "labels": ["sample"], "entries": [
                  { "key": "sample/hello", "type": "TextAsset", "file": "hello.txt", "guid": "0123456789abcdef0123456789abcdef" },
                  { "key": "sample/logo", "type": "Texture2D", "file": "logo.png" },
                  { "key": "sample/icon", "type": "Sprite", "file": "logo.png", "sprites": [ { "name": "icon", "rect": [2, 0, 2, 2], "pivot": [0, 0] } ] },
                  { "key": "sample/group", "type": "SpriteGroup", "file": "logo.png", "sprites": [
                    { "name": "place_group_0", "rect": [0, 0, 2, 2] }, { "name": "place_group_1", "rect": [2, 0, 2, 2] } ] },
                  { "key": "sample/atlas", "type": "SpriteAtlas", "file": "logo.png", "sprites": [
                    { "name": "place_group_0", "rect": [0, 0, 2, 2] }, { "name": "place_group_1", "rect": [2, 0, 2, 2] } ] },
                  { "key": "audio/beep", "type": "AudioClip", "file": "beep.wav" },
                  { "key": "sample/font", "type": "Font", "file": "latin.ttf" },
                  { "key": "Assets/Scenes/Demo.lumo", "type": "Scene", "file": "scenes/demo.json" }
                ] },
                { "name": "extra", "labels": ["sample", "extra"], "entries": [
                  { "key": "extra/blob", "type": "TextAsset", "file": "blob.bin" }
                ] }
              ]
            }
            """);
    }
}
