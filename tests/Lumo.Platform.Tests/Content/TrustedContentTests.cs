using System.Text;
using Lumo.ContentBuild;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Content;
using Lumo.Platform.Tests.CodeLoading;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Tests.Content;

/// <summary>What runs from content is what the signer published last, read within bounds and checked on every read.</summary>
public sealed class TrustedContentTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// The first build has version 1 and the rebuild in the test has version 2; the texts must name
    /// both the offered version and the one in use.
    /// </summary>
    public static TheoryData<string, string> Replays => new()
    {
        { "older", "has version 1, older than version 2 in use" },
        { "same version", "has version 2 like the catalog in use (version 2) but other bytes" },
    };

    /// <summary>
    /// Each row gives the path that never ends, the catalog limit (null leaves it unset), whether a
    /// length is declared, and the end of the error text. Without a length the reader goes one byte
    /// past the cap, 4097 for 4096, to tell a full body from one that is too long. A declared
    /// length above the cap is refused after 0 bytes.
    /// </summary>
    public static TheoryData<string, int?, bool, string> EndlessBodies => new()
    {
        { "catalog.hash", null, false, $"larger than the {CatalogUpdater.MaxDigestBytes} bytes it may have; reading stopped after {CatalogUpdater.MaxDigestBytes + 1} bytes" },
        { "catalog.json.sig", null, false, $"larger than the {CatalogUpdater.MaxSignatureBytes} bytes it may have; reading stopped after {CatalogUpdater.MaxSignatureBytes + 1} bytes" },
        { "catalog.json", 4096, false, "larger than the 4096 bytes it may have; reading stopped after 4097 bytes" },
        { "catalog.json", 4096, true, "larger than the 4096 bytes it may have; reading stopped after 0 bytes" },
    };

    /// <summary>
    /// The first row damages the content of one file in the package, the second the zip's own
    /// directory, and each must be reported by its own message.
    /// </summary>
    public static TheoryData<string, string> CachedPackageDamage => new()
    {
        { "a stored file", "refused file 'logo.png' of package 'base': the cached package changed after it was verified" },
        { "the directory", "cached package 'base' no longer matches its catalog digest" },
    };

    public void Dispose() => _content.Dispose();

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_replayed_catalog_is_refused_naming_both_versions_and_the_newer_content_stays_in_use(string replay, string expected)
    {
        string first = Path.Combine(_content.Root, "first");
        ContentFixture.CopyFolder(_content.Served, first);
        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "alpha v2");
        _content.Build(signed: true);
        using (ContentDelivery delivery = _content.Ready())
        {
            Assert.Equal("alpha v2", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
        }

        byte[] accepted = File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json"));
        if (replay == "older")
        {
            ContentFixture.CopyFolder(first, _content.Served);
        }
        else
        {
            File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "alpha v3");
            ContentBuilder.Build([_content.Source], _content.Served, _content.PrivateKey, version: 2);
        }

        // Once in the running program and again after a restart on the same cache.
        for (int run = 0; run < 2; run++)
        {
            using ContentDelivery delivery = _content.Delivery();
            Assert.NotEmpty(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())!);
            ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs();
            update.WaitForCompletion();

            Assert.Equal(ContentStatus.Failed, update.Status);
            Assert.Contains(expected, update.ErrorText);
            Assert.Equal(accepted, File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json")));
            Assert.Equal(0, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));
            Assert.Equal("alpha v2", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
        }

        Assert.True(_content.Pump(() => _content.Log.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("content update refused:", StringComparison.Ordinal) && l.Text.Contains(expected))));
    }

    [Fact]
    public void An_older_catalog_stays_refused_when_the_cached_catalog_was_set_aside()
    {
        string first = Path.Combine(_content.Root, "first");
        ContentFixture.CopyFolder(_content.Served, first);
        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "alpha v2");
        _content.Build(signed: true);
        _content.Ready().Dispose();

        // A stop between the signature's move and the catalog's leaves a pair that no longer verifies.
        File.WriteAllBytes(Path.Combine(_content.Cache, "catalog.json.sig"), File.ReadAllBytes(Path.Combine(first, "catalog.json.sig")));
        ContentFixture.CopyFolder(first, _content.Served);
        using ContentDelivery delivery = _content.Delivery();
        ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs();
        update.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains("has version 1, older than version 2 this cache accepted before", update.ErrorText);
    }

    [Fact]
    public void A_cached_package_changed_after_an_earlier_load_is_refused_before_any_byte_is_used_and_fetched_again()
    {
        using ContentDelivery delivery = _content.Ready();
        // This load makes the delivery open and verify the base package, so the change below
        // happens after that verification.
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
        byte[] logo = File.ReadAllBytes(Path.Combine(_content.Source, "logo.png"));

        // The image is stored as it is: one byte of it changed in place, while the verified package is open.
        string cached = _content.CachedPackage("base");
        // Points at the last byte of the image inside the package: found at 100 with a length of
        // 50, it is byte 149. The headers before it stay intact, so only the content of this one
        // file is wrong.
        int offset = IndexOf(File.ReadAllBytes(cached), logo) + logo.Length - 1;
        // The delivery still holds the package open, so the file is opened with shared access;
        // otherwise Windows could refuse the write.
        using (var file = new FileStream(cached, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            file.Position = offset;
            file.WriteByte((byte)(logo[^1] ^ 0xFF));
        }

        ContentHandle<byte[]> changed = delivery.LoadAsset<byte[]>("sample/logo");
        changed.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, changed.Status);
        Assert.Null(changed.Result);
        Assert.Contains("refused file 'logo.png' of package 'base': the cached package changed after it was verified", changed.ErrorText);
        Assert.Contains("will be downloaded again", changed.ErrorText);
        // The refused package is removed from the cache, which is why the whole of it counts as
        // missing below.
        Assert.False(File.Exists(cached));

        long size = new FileInfo(Path.Combine(_content.Served, "packages", "base.zip")).Length;
        Assert.Equal(size, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));
        Assert.Equal(size, ContentFixture.Succeed(delivery.DownloadDependencies(ContentFixture.Label)));
        // After the new download the same delivery serves the image again, so the failed load was
        // not kept as the answer for this key.
        Assert.Equal(logo, ContentFixture.Succeed(delivery.LoadAsset<byte[]>("sample/logo")));
        Assert.True(_content.Pump(() => _content.Log.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("content refused: refused file 'logo.png'", StringComparison.Ordinal))));
    }

    [Theory]
    [MemberData(nameof(CachedPackageDamage))]
    public void A_cached_package_changed_between_runs_is_refused_before_any_byte_is_used_and_fetched_again(string damage, string expected)
    {
        _content.Ready().Dispose();
        byte[] logo = File.ReadAllBytes(Path.Combine(_content.Source, "logo.png"));
        string cached = _content.CachedPackage("base");
        byte[] bytes = File.ReadAllBytes(cached);
        // For the directory, the first byte of the zip's end-of-central-directory signature is
        // flipped. It is searched from the back because that record stands at the end of the file
        // and the same four bytes might occur earlier in the content.
        int offset = damage == "a stored file" ? IndexOf(bytes, logo) + logo.Length - 1 : bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        bytes[offset] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        using ContentDelivery delivery = _content.Delivery();
        ContentHandle<byte[]> refused = delivery.LoadAsset<byte[]>("sample/logo");
        refused.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, refused.Status);
        Assert.Null(refused.Result);
        Assert.Contains(expected, refused.ErrorText);
        Assert.Contains("will be downloaded again", refused.ErrorText);
        Assert.False(File.Exists(cached));
        // No download is requested first: the load itself fetches the removed package again.
        Assert.Equal(logo, ContentFixture.Succeed(delivery.LoadAsset<byte[]>("sample/logo")));
    }

    [Theory]
    [MemberData(nameof(EndlessBodies))]
    public void An_endless_digest_signature_or_catalog_is_refused_at_its_cap(string path, int? maxCatalogBytes, bool declaresLength, string expected)
    {
        using ContentDelivery delivery = _content.Ready();
        // Kept from the good first run, to show later that the endless body left the cached
        // catalog alone.
        byte[] cached = File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json"));
        // The new build gives the server a catalog other than the cached one, so there is an
        // update to fetch.
        _content.Build(signed: true);
        _content.Fault = (context, requested) => requested == path && Endless(context, declaresLength);
        using ContentDelivery bounded = _content.Delivery(maxCatalogBytes: maxCatalogBytes);

        // The digest is read by the check, the signature and the catalog by the update, so the
        // path decides which call meets the endless body.
        ContentHandle handle = path == "catalog.hash" ? bounded.CheckForCatalogUpdates() : bounded.UpdateCatalogs();
        handle.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains(_content.Server.BaseAddress + path + " is " + expected, handle.ErrorText);
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json")));
        Assert.Equal("你好, content", ContentFixture.Succeed(bounded.LoadAsset<TextAsset>("sample/hello"))!.Text);
    }

    /// <summary>
    /// In the first row the true size of 8388608 bytes is declared and exceeds the limit of
    /// 1048576, so the declaration alone is enough to refuse it. In the second the declared size is
    /// lowered to 1000, and the excess shows only while the file is inflated.
    /// </summary>
    [Theory]
    [InlineData(null, 1024 * 1024, "its catalog declares 8388608 bytes, above the limit of 1048576 bytes for one file")]
    [InlineData(1000L, null, "it inflates past the 1000 bytes its catalog declares")]
    public void A_package_file_that_inflates_past_its_declared_size_or_the_limit_is_refused(long? declared, int? limit, string expected)
    {
        _content.AddPackage("bomb", "bomb/zeros", "zeros.txt", new byte[8 * 1024 * 1024]);
        _content.Build(signed: true);
        if (declared is not null)
        {
            // Changes the declared size and publishes the catalog again, so it passes as genuine
            // and the false size is left for the load to find.
            _content.Publish(catalog => catalog["packages"]!.First(p => (string?)p["name"] == "bomb")["files"]![0]!["size"] = declared);
        }

        using ContentDelivery delivery = _content.Delivery(maxPackageFileBytes: limit);
        ContentFixture.Succeed(delivery.UpdateCatalogs());
        // Eight mebibytes of zeros shrink to less than 64 KiB, so the download gives no hint of
        // the real size.
        Assert.True(ContentFixture.Succeed(delivery.DownloadDependencies("bomb")) < 64 * 1024);

        ContentHandle<TextAsset> load = delivery.LoadAsset<TextAsset>("bomb/zeros");
        load.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, load.Status);
        Assert.Contains("refused file 'zeros.txt' of package 'bomb': " + expected, load.ErrorText);

        // The package is as its catalog signed it: it stays cached, and it is refused again rather than fetched again.
        Assert.True(File.Exists(_content.CachedPackage("bomb")));
        Assert.Equal(0, ContentFixture.Succeed(delivery.GetDownloadSize("bomb")));
    }

    [Fact]
    public void A_signed_logic_module_that_defines_a_type_of_the_program_does_not_shadow_it()
    {
        // The full name of the test program's own component, which the module below defines a
        // second time.
        const string probe = "Lumo.Platform.Tests.Content.SceneProbe";
        // The module takes the test assembly's name too, so even a name qualified with the
        // assembly matches both types.
        byte[] module = ModuleCompiler.Compile("Lumo.Platform.Tests", """
            namespace Lumo.Platform.Tests.Content;

            public sealed class SceneProbe : Lumo.Engine.Scenes.Component
            {
                public string? Label;
            }
            """);
        _content.AddPackage("shadow", "logic/shadow", "shadow.bytes", module);
        _content.Build(signed: true);
        using ContentDelivery delivery = _content.Ready();
        ContentFixture.Succeed(delivery.DownloadDependencies("shadow"));
        ContentHandle<TextAsset> logic = delivery.LoadAsset<TextAsset>("logic/shadow");
        ContentFixture.Succeed(logic);

        // The GUID gives the module a new name on each run, so it cannot clash with one loaded
        // earlier in the same process.
        System.Reflection.Assembly loaded = LogicModuleLoader.Load("shadow-" + Guid.NewGuid().ToString("N"), logic.Result!.Bytes, logic.CodeOrigin);

        // Shows that the module really does contain the rival type; without that, the two checks
        // below would prove nothing.
        Assert.NotNull(loaded.GetType(probe));
        Assert.Same(typeof(SceneProbe), LoadedModules.ResolveType(probe));
        Assert.Same(typeof(SceneProbe), LoadedModules.ResolveType(probe + ", Lumo.Platform.Tests"));
        ContentHandle<LoadedScene> scene = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo");
        Assert.True(_content.Pump(() => scene.IsDone));
        Assert.True(scene.Status == ContentStatus.Succeeded, scene.ErrorText);
        GameObject root = Assert.Single(scene.Result!.Scene!.GetRootGameObjects());
        // GetComponent is asked for the program's type, so it finds the component with its label
        // only if the scene was built with that type and not the module's.
        Assert.Equal("root", root.GetComponent<SceneProbe>()!.Label);
    }

    [Fact]
    public void A_cached_catalog_of_the_earlier_format_is_set_aside_and_fetched_afresh_keeping_the_cached_packages()
    {
        _content.Ready().Dispose();
        string cachedPath = Path.Combine(_content.Cache, "catalog.json");
        var earlier = JObject.Parse(File.ReadAllText(cachedPath));
        // Turns the cached catalog into one of format 1, which has neither a version nor a list of
        // files per package.
        earlier["format"] = 1;
        earlier.Remove("version");
        foreach (JObject package in earlier["packages"]!.Cast<JObject>())
        {
            package.Remove("files");
        }

        byte[] bytes = Encoding.UTF8.GetBytes(earlier.ToString());
        File.WriteAllBytes(cachedPath, bytes);
        // Signed again with the right key, so the catalog is set aside for its format and not for
        // a broken signature.
        File.WriteAllBytes(cachedPath + ".sig", ContentFixture.Sign(bytes, _content.PrivateKey));

        using ContentDelivery delivery = _content.Delivery();
        Assert.False(delivery.HasCatalog);
        ContentFixture.Succeed(delivery.UpdateCatalogs(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())));

        Assert.Equal(0, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
        // The one request was made by the first run: the fresh catalog lists the same digest, so
        // the cached package is kept.
        Assert.Equal(1, _content.Requests("packages/base.zip"));
        Assert.True(_content.Pump(() => _content.Log.Any(l => l.Text.StartsWith("content: the cached catalog is set aside", StringComparison.Ordinal) && l.Text.Contains("format 1"))));
    }

    /// <summary>
    /// Writes 16 KiB pieces until the client disconnects. If asked to, it first declares a length
    /// of 2 to the power of 40 bytes, far above any cap in these tests, so the client can refuse
    /// without reading the body.
    /// </summary>
    private static bool Endless(HttpContext context, bool declaresLength)
    {
        byte[] chunk = Encoding.ASCII.GetBytes(new string('a', 16 * 1024));
        if (declaresLength)
        {
            context.Response.ContentLength = 1L << 40;
        }

        try
        {
            // Without a length the body goes chunked; either way it ends only when the client hangs up.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                context.Response.Body.Write(chunk);
                context.Response.Body.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The client hung up while a chunk was on its way.
        }

        // Drops the connection without finishing the response, since the declared length was not
        // reached.
        context.Abort();
        return true;
    }

    /// <summary>
    /// Works only for a file stored uncompressed in the package. A missing match fails the test
    /// here, before a wrong offset could damage some other byte.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        int index = haystack.AsSpan().IndexOf(needle);
        Assert.True(index >= 0, "the stored file was not found in the package");
        return index;
    }
}
