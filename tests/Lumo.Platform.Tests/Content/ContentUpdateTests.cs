/*
 * Follows content from the server into the cache: checking for a catalog, putting it in use,
 * measuring and downloading packages, and loading from what is cached. Each test takes a fixture,
 * changes what is served or sets a Fault that answers chosen requests, then opens a delivery and
 * examines its handles, the cache folder and the request counts. Failure tests also check that no
 * partial file remains and that what was usable before still loads. Faults run on the server's
 * threads while the test steps frames or blocks on a handle, so tests that depend on timing use
 * events, sleeps and request counts to fix the order.
 */
using System.Net;
using Lumo.Platform.Content;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentUpdateTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// Fault name, a part of the expected error, and whether the catalog keeps its block digests.
    /// Faults in the package's length or contents run both ways, because with block digests a
    /// package can be checked piece by piece and without them only as a whole.
    /// </summary>
    public static TheoryData<string, string, bool> ServerFaults => new()
    {
        { "cut", "was cut off", true },
        { "truncated", "bytes where its catalog gives", true },
        { "truncated", "bytes where its catalog gives", false },
        { "error", "answered 500", true },
        { "corrupt", "does not match its catalog digest", true },
        { "corrupt", "does not match its catalog digest", false },
        { "stalled", "stalled after", true },
        { "oversized", "is larger than the", true },
        { "oversized", "is larger than the", false },
    };

    /// <summary>
    /// The kind selects a case in the test below. The unparsable catalog under another key expects
    /// the signature error, which pins the order: the signature is checked before the contents are
    /// parsed.
    /// </summary>
    public static TheoryData<string, string> BadCatalogs => new()
    {
        { "unparsable", "cannot be read" },
        { "unsigned", "is not signed" },
        { "tampered", "does not match its signature" },
        { "other key", "does not match its signature" },
        { "unparsable under another key", "does not match its signature" },
        { "missing package", "which it does not list" },
        { "blocks that do not fit", "block digests that do not fit its size" },
    };

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Check_update_size_and_download_bring_a_label_into_the_cache_with_progress()
    {
        using ContentDelivery delivery = _content.Delivery();
        Assert.False(delivery.HasCatalog);

        // The check only names what has changed; the catalog comes into use with UpdateCatalogs.
        IReadOnlyList<string>? listed = ContentFixture.Succeed(delivery.CheckForCatalogUpdates());
        Assert.Equal([delivery.CatalogAddress], listed);
        Assert.Equal([delivery.CatalogAddress], ContentFixture.Succeed(delivery.UpdateCatalogs(listed)));
        Assert.True(delivery.IsCatalogAuthenticated);

        // The label covers both packages, so the size to download is the sum of all package files
        // served.
        long expected = Directory.GetFiles(Path.Combine(_content.Served, "packages")).Sum(f => new FileInfo(f).Length);
        Assert.Equal(expected, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));

        byte[] extra = File.ReadAllBytes(Path.Combine(_content.Served, "packages", "extra.zip"));
        // Faults test the path first: for other requests the && stops, the result is false and the
        // folder answers.
        _content.Fault = (context, path) => path == "packages/extra.zip" && Trickle(context, extra);
        ContentHandle<long> download = delivery.DownloadDependencies(ContentFixture.Label);
        var seen = new List<float>();
        // Stepping frames instead of blocking on the handle lets the test sample the progress once
        // per frame.
        Assert.True(_content.Pump(() =>
        {
            seen.Add(download.PercentComplete);
            return download.IsDone;
        }));
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(expected, download.Result);
        Assert.Equal(1f, download.PercentComplete);
        // The samples equal their own sorted order, so progress did not go backwards.
        Assert.Equal(seen.Order(), seen);
        // At least one sample must lie strictly between 0 and 1; a jump from 0 to 1 would pass the
        // order check alone.
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.Equal(2, _content.CachedPackages().Length);
        Assert.Empty(_content.TempFiles());
        Assert.Equal(0, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));
    }

    [Fact]
    public void A_second_run_on_the_same_cache_downloads_nothing()
    {
        _content.Ready().Dispose();
        // Counted after the first delivery is done, so whatever is added later comes from the
        // second one.
        int catalogReads = _content.Requests("catalog.json");

        using ContentDelivery again = _content.Delivery();
        Assert.True(again.HasCatalog);
        // An empty list means the cached catalog is current.
        Assert.Empty(ContentFixture.Succeed(again.CheckForCatalogUpdates())!);
        Assert.Equal(0, ContentFixture.Succeed(again.GetDownloadSize(ContentFixture.Label)));
        Assert.Equal(0, ContentFixture.Succeed(again.DownloadDependencies(ContentFixture.Label)));
        Assert.Equal("你好, content", ContentFixture.Succeed(again.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);

        // The check has to settle this without fetching the catalog again, and each package was
        // requested just once, by the first delivery.
        Assert.Equal(catalogReads, _content.Requests("catalog.json"));
        Assert.Equal(1, _content.Requests("packages/base.zip"));
        Assert.Equal(1, _content.Requests("packages/extra.zip"));
    }

    [Fact]
    public void What_the_cache_already_holds_answers_within_the_call()
    {
        _content.Ready().Dispose();
        using ContentDelivery again = _content.Delivery();
        Assert.True(again.IsCached("sample/hello"));
        Assert.False(again.IsCached("sample/missing"));
        // Loaded and completed first, so that the later load of the same key finds the asset
        // already in memory.
        ContentHandle<Lumo.Engine.Media.TextAsset> held = again.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello");
        held.WaitForCompletion();

        ContentHandle<long> size = again.GetDownloadSize(ContentFixture.Label);
        ContentHandle<long> download = again.DownloadDependencies(ContentFixture.Label);
        ContentHandle<Lumo.Engine.Media.TextAsset> shared = again.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello");

        foreach (ContentHandle handle in new ContentHandle[] { size, download, shared })
        {
            // No wait and no frame comes between the calls and this check, so the handles must
            // have been complete when they were returned.
            Assert.True(handle.IsDone);
            Assert.Equal(ContentStatus.Succeeded, handle.Status);
        }

        Assert.Equal(0, size.Result);
        Assert.Equal(0, download.Result);
        // Both loads give the same object, not two equal ones.
        Assert.Same(held.Result, shared.Result);
        Assert.True(shared.IsAuthenticated);
    }

    [Fact]
    public void A_folder_of_built_content_serves_as_a_content_server()
    {
        using ContentDelivery delivery = _content.Delivery(server: _content.Served);

        Assert.Equal([delivery.CatalogAddress], ContentFixture.Succeed(delivery.CheckForCatalogUpdates()));
        ContentFixture.Succeed(delivery.UpdateCatalogs());
        Assert.True(ContentFixture.Succeed(delivery.DownloadDependencies(ContentFixture.Label)) > 0);

        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
        // The HTTP server of the fixture is running too; zero requests show that the folder was
        // read directly.
        Assert.Equal(0, _content.Requests("catalog.json"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_arrives_whole_in_the_cache_with_or_without_block_digests(bool blockDigests)
    {
        if (!blockDigests)
        {
            // Publishing signs the edited catalog again, so it stays valid and differs only in its
            // version and the missing digests.
            _content.Publish(WithoutBlockDigests);
        }

        using ContentDelivery delivery = _content.Delivery();
        ContentFixture.Succeed(delivery.UpdateCatalogs());
        ContentFixture.Succeed(delivery.DownloadDependencies("extra"));

        byte[] served = File.ReadAllBytes(Path.Combine(_content.Served, "packages", "extra.zip"));
        // A condition of the test itself: with more than two blocks, the parts have to be put
        // together in the right places for the bytes to match.
        Assert.True(served.Length > 2 * PackageBlocks.Size);
        // Only "extra" was downloaded, so the cache must hold exactly one package.
        Assert.Equal(served, File.ReadAllBytes(Assert.Single(_content.CachedPackages())));
        Assert.Empty(_content.TempFiles());
    }

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void Download_fails_naming_the_package_and_caches_nothing_when_the_server_misbehaves(string fault, string expected, bool blockDigests)
    {
        if (!blockDigests)
        {
            _content.Publish(WithoutBlockDigests);
        }

        string served = Path.Combine(_content.Served, "packages", "extra.zip");
        byte[] original = File.ReadAllBytes(served);
        // Kept before the faults change anything, because the catalog goes on giving this size
        // whatever the server sends.
        long size = original.Length;
        switch (fault)
        {
            case "cut":
                _content.Fault = (context, path) => path == "packages/extra.zip" && CutOff(context, original);
                break;
            case "truncated":
                // Here the response is complete and well formed, only shorter than the catalog
                // says, unlike the broken connection above.
                File.WriteAllBytes(served, original[..(original.Length / 2)]);
                break;
            case "error":
                _content.Fault = (context, path) => path == "packages/extra.zip" && Answer(context, HttpStatusCode.InternalServerError);
                break;
            case "corrupt":
                // In the middle, so that the blocks after it are still on their way when it is found.
                original[original.Length / 3] ^= 0xFF;
                // Flipping all bits of a byte is sure to change it and keeps the length, so only a
                // digest can reveal the damage.
                File.WriteAllBytes(served, original);
                break;
            case "stalled":
                // The fault sleeps for 3 seconds against a timeout of 1 second set below, so the
                // client gives up first.
                _content.Fault = (context, path) => path == "packages/extra.zip" && Stall(context, original);
                break;
            case "oversized":
                // The true package followed by 65,536 zero bytes: the beginning matches, so the
                // excess length has to be noticed.
                File.WriteAllBytes(served, [.. original, .. new byte[1 << 16]]);
                break;
        }

        using ContentDelivery delivery = _content.Delivery(timeoutSeconds: 1);
        // The faults touch only the package, so the catalog update must still succeed.
        ContentFixture.Succeed(delivery.UpdateCatalogs());
        ContentHandle<long> download = delivery.DownloadDependencies("extra");
        download.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("package 'extra'", download.ErrorText);
        Assert.Contains(expected, download.ErrorText);
        Assert.Empty(_content.CachedPackages());
        Assert.Empty(_content.TempFiles());
        // The full size is still to be downloaded, so no part of the failed attempt counts as
        // cached.
        Assert.Equal(size, ContentFixture.Succeed(delivery.GetDownloadSize("extra")));
    }

    [Fact]
    public void A_new_catalog_downloads_only_the_packages_whose_digest_changed()
    {
        _content.Ready().Dispose();
        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "再见, content");
        _content.Build(signed: true);
        // Only hello.txt changed, and it belongs to the base package, so that file's new size is
        // all there is to fetch.
        long changed = new FileInfo(Path.Combine(_content.Served, "packages", "base.zip")).Length;

        using ContentDelivery delivery = _content.Delivery();
        ContentFixture.Succeed(delivery.UpdateCatalogs(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())));

        Assert.Equal(changed, ContentFixture.Succeed(delivery.GetDownloadSize(ContentFixture.Label)));
        Assert.Equal(changed, ContentFixture.Succeed(delivery.DownloadDependencies(ContentFixture.Label)));
        Assert.Equal("再见, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
        // The one request came from filling the cache at the start; the rebuilt package kept its
        // digest and was not fetched again.
        Assert.Equal(1, _content.Requests("packages/extra.zip"));
    }

    [Fact]
    public void An_update_puts_in_use_the_catalog_the_latest_check_named_not_one_fetched_before_it()
    {
        using ContentDelivery delivery = _content.Delivery();
        // After this check a catalog may already have been fetched in advance. The rebuild that
        // follows makes such a copy outdated.
        Assert.Equal([delivery.CatalogAddress], ContentFixture.Succeed(delivery.CheckForCatalogUpdates()));
        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "再见, content");
        _content.Build(signed: true);

        Assert.Equal([delivery.CatalogAddress], ContentFixture.Succeed(delivery.CheckForCatalogUpdates()));
        ContentFixture.Succeed(delivery.UpdateCatalogs());
        // Compares the cached catalog with the one served now, which differs from the one served
        // at the first check.
        Assert.Equal(ContentCatalog.DigestOf(File.ReadAllBytes(Path.Combine(_content.Served, "catalog.json"))), ContentCatalog.DigestOf(File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json"))));
        Assert.Equal("再见, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
    }

    [Fact]
    public void An_update_takes_the_catalog_the_players_check_named_when_the_start_check_read_the_digest_before_a_publish()
    {
        // All three files are read before the publish, so the fault can later answer with a
        // matching old set.
        byte[] oldCatalog = File.ReadAllBytes(Path.Combine(_content.Served, "catalog.json"));
        byte[] oldSignature = File.ReadAllBytes(Path.Combine(_content.Served, "catalog.json.sig"));
        byte[] oldDigest = File.ReadAllBytes(Path.Combine(_content.Served, "catalog.hash"));
        // Holds back the first digest answer until the test allows it. The wait gives up after ten
        // seconds, so a failing test does not block the server thread for good.
        using var startCheckMayEnd = new ManualResetEventSlim();

        // The start check's digest answer is the old one and arrives only after the player's check; its early
        // catalog fetch gets the old catalog.
        _content.Fault = (context, path) => _content.Requests(path) == 1 && path switch
        {
            "catalog.hash" => startCheckMayEnd.Wait(TimeSpan.FromSeconds(10)) && Write(context, oldDigest),
            "catalog.json" => Write(context, oldCatalog),
            "catalog.json.sig" => Write(context, oldSignature),
            _ => false,
        };
        using ContentDelivery delivery = _content.Delivery();
        // Waits until the start check has made the first digest request. Otherwise the player's
        // check could be the one that is held back, and the order under test would be lost.
        Assert.True(_content.Pump(() => _content.Requests("catalog.hash") == 1));
        _content.Publish(RenameHello);

        IReadOnlyList<string>? listed = ContentFixture.Succeed(delivery.CheckForCatalogUpdates());
        // Released only now, so the old digest arrives after the player's check has finished with
        // the new one.
        startCheckMayEnd.Set();
        // The start check must have ended before the update, or its late result might not yet have
        // had a chance to interfere.
        Assert.True(_content.Pump(() => delivery.WarmedUp.IsCompleted));
        ContentFixture.Succeed(delivery.UpdateCatalogs(listed));

        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Served, "catalog.json")), File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json")));
        // This key exists only in the newly published catalog, so loading it shows which one is in
        // use.
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/renamed"))!.Text);
    }

    [Fact]
    public void The_check_made_as_the_delivery_starts_reports_nothing_when_the_server_is_down()
    {
        string closed = "http://127.0.0.1:" + ClosedPort() + "/";
        using ContentDelivery delivery = _content.Delivery(server: closed);
        Assert.True(_content.Pump(() => delivery.WarmedUp.IsCompleted));
        // One more frame delivers log lines that were written as the start check ended; without it
        // the absence below would prove little.
        _content.Player.Step();
        Assert.DoesNotContain(_content.Log, l => l.Text.Contains("content update refused", StringComparison.Ordinal));

        // The player's own check still says why it failed.
        ContentHandle<IReadOnlyList<string>> check = delivery.CheckForCatalogUpdates();
        check.WaitForCompletion();
        _content.Player.Step();
        Assert.Equal(ContentStatus.Failed, check.Status);
        // Exactly one line: the player's check is reported once, and the failed start check adds
        // none.
        Assert.Single(_content.Log, l => l.Text.StartsWith("content update refused: ", StringComparison.Ordinal) && l.Text.Contains(closed, StringComparison.Ordinal));
    }

    [Fact]
    public void Packages_verified_before_a_failure_stay_cached()
    {
        _content.Fault = (context, path) => path == "packages/extra.zip" && Answer(context, HttpStatusCode.NotFound);
        using ContentDelivery delivery = _content.Delivery();
        ContentFixture.Succeed(delivery.UpdateCatalogs());

        ContentHandle<long> download = delivery.DownloadDependencies(ContentFixture.Label);
        download.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, download.Status);
        // The base package arrived and was verified, so it stays although the operation as a whole
        // failed.
        Assert.Single(_content.CachedPackages());
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
    }

    [Fact]
    public void Every_operation_fails_clearly_when_the_server_is_unreachable()
    {
        // Fills the cache from the working server first, for the load at the end.
        _content.Ready().Dispose();
        string closed = "http://127.0.0.1:" + ClosedPort() + "/";
        using ContentDelivery delivery = _content.Delivery(server: closed);

        ContentHandle<IReadOnlyList<string>> check = delivery.CheckForCatalogUpdates();
        check.WaitForCompletion();
        // Called without a list after the failed check, so it has to try the server itself and
        // fail for the same reason.
        ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs();
        update.WaitForCompletion();

        foreach (ContentHandle handle in new ContentHandle[] { check, update })
        {
            Assert.Equal(ContentStatus.Failed, handle.Status);
            Assert.Contains("cannot reach the content server", handle.ErrorText);
            Assert.Contains(closed, handle.ErrorText);
        }

        // What is cached still loads without the server.
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
    }

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_refused_catalog_update_leaves_the_catalog_in_use_as_it_was(string kind, string expected)
    {
        using ContentDelivery delivery = _content.Ready();
        // The catalog in use before the refused update, to be compared with the cache afterwards.
        byte[] cached = File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json"));
        switch (kind)
        {
            case "unparsable":
                // Cut-off JSON with a correct signature, so the refusal comes from parsing and not
                // from the signature.
                _content.PublishBytes("{\"format\": 1, \"packages\": ["u8.ToArray(), _content.PrivateKey);
                break;
            case "unsigned":
                // A null key makes Publish sign with the fixture's own key, which is why the
                // signature is deleted in the next step.
                _content.Publish(RenameHello, signingKey: null);
                File.Delete(Path.Combine(_content.Served, "catalog.json.sig"));
                break;
            case "tampered":
                // Read before publishing overwrites it, then put back: a genuine signature, but
                // one made for the previous catalog.
                byte[] signature = File.ReadAllBytes(Path.Combine(_content.Served, "catalog.json.sig"));
                _content.Publish(RenameHello);
                File.WriteAllBytes(Path.Combine(_content.Served, "catalog.json.sig"), signature);
                break;
            case "other key":
                _content.Publish(RenameHello, Lumo.ContentBuild.ContentBuilder.CreateSigningKey().PrivateKeyPem);
                break;
            case "unparsable under another key":
                _content.PublishBytes("{\"format\": 1, \"packages\": ["u8.ToArray(), Lumo.ContentBuild.ContentBuilder.CreateSigningKey().PrivateKeyPem);
                break;
            case "missing package":
                // The entries of the removed package stay in the catalog and now refer to a
                // package that is not there.
                _content.Publish(catalog => ((JArray)catalog["packages"]!).RemoveAt(0));
                break;
            case "blocks that do not fit":
                // One digest fewer than the package's size calls for. The catalog is signed
                // properly, so only the count is wrong.
                _content.Publish(catalog => ((JArray)catalog["packages"]![0]!["blocks"]!).RemoveAt(0));
                break;
        }

        // The check reports a changed digest in each case, bad catalog or not; the refusal belongs
        // to the update.
        Assert.NotEmpty(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())!);
        ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs();
        update.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains(expected, update.ErrorText);
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(_content.Cache, "catalog.json")));
        // The old key still loads, though several of the refused catalogs had renamed it.
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello"))!.Text);
    }

    [Fact]
    public void An_unsigned_catalog_is_taken_without_a_key_but_never_counts_as_authenticated()
    {
        // Replaces the signed content of the fixture's constructor before a delivery reads it.
        _content.Build(signed: false);
        using ContentDelivery delivery = _content.Ready(withKey: false);

        Assert.False(delivery.IsCatalogAuthenticated);
        ContentHandle<Lumo.Engine.Media.TextAsset> text = delivery.LoadAsset<Lumo.Engine.Media.TextAsset>("sample/hello");
        ContentFixture.Succeed(text);
        // The asset takes over the standing of its catalog, and without authentication it carries
        // no code origin either.
        Assert.False(text.IsAuthenticated);
        Assert.Null(text.CodeOrigin);
    }

    [Fact]
    public void A_cached_catalog_signed_with_another_key_is_not_used()
    {
        _content.Ready().Dispose();
        string otherKey = Lumo.ContentBuild.ContentBuilder.CreateSigningKey().PublicKeyPem;

        // Built by hand because the fixture's Delivery knows only its own public key. Server and
        // cache are the same, so the key is the one difference.
        using var delivery = new ContentDelivery(new ContentDeliveryOptions { ServerAddress = _content.Server.BaseAddress, CacheFolder = _content.Cache, PublicKeyPem = otherKey });

        Assert.False(delivery.HasCatalog);
        // The server's catalog has the bytes already in the cache, yet it is listed as an update,
        // because the cached copy is not in use.
        Assert.NotEmpty(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())!);
    }

    /// <summary>
    /// Leaves each package's size and whole-file digest in place, so a download can still be
    /// verified at its end.
    /// </summary>
    private static void WithoutBlockDigests(JObject catalog)
    {
        foreach (JToken package in catalog["packages"]!)
        {
            ((JObject)package).Remove("blocks");
        }
    }

    private static void RenameHello(JObject catalog)
    {
        // Throws when the key is missing, so a change to the sample manifest fails here and not in
        // a later assertion.
        JToken entry = catalog["entries"]!.First(e => (string?)e["key"] == "sample/hello");
        entry["key"] = "sample/renamed";
    }

    /// <summary>
    /// Announces the full length, sends half and drops the connection, so the client can tell that
    /// the body is incomplete. Flushing first makes sure that the half is sent.
    /// </summary>
    private static bool CutOff(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        context.Response.Body.Write(body, 0, body.Length / 2);
        context.Response.Body.Flush();
        context.Abort();
        return true;
    }

    /// <summary>
    /// Sends half the body, then keeps the connection open and silent for 3 seconds. The caller's
    /// timeout must be shorter, or the test would see the abort instead of the stall.
    /// </summary>
    private static bool Stall(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        context.Response.Body.Write(body, 0, body.Length / 2);
        context.Response.Body.Flush();
        Thread.Sleep(3000);
        context.Abort();
        return true;
    }

    private static bool Trickle(HttpContext context, byte[] body)
    {
        // Slow enough that the frames in between see the download part done.
        context.Response.ContentLength = body.Length;
        // Sends eighths with a pause after each. A remainder makes one more short write: 1,001
        // bytes go out as eight parts of 125 and one of 1. The body needs at least 8 bytes, since
        // the step would otherwise be 0.
        for (int offset = 0; offset < body.Length; offset += body.Length / 8)
        {
            context.Response.Body.Write(body, offset, Math.Min(body.Length / 8, body.Length - offset));
            context.Response.Body.Flush();
            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>
    /// Returns true, like the other helpers here, so that it can end a fault's &amp;&amp; chain and
    /// mark the request as answered.
    /// </summary>
    private static bool Write(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        context.Response.Body.Write(body);
        return true;
    }

    private static bool Answer(HttpContext context, HttpStatusCode status)
    {
        context.Response.StatusCode = (int)status;
        return true;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return, so a connection
    /// to that port is then refused, as long as no other program takes it meanwhile.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
