using System.Security.Cryptography;
using System.Text;
using Lumo.Engine.Ui;
using Lumo.Platform.Content;
using Newtonsoft.Json.Linq;

namespace Lumo.EndToEnd.Launchers;

/// <summary>
/// A content update the client refuses goes the way of any failed update: the host hears of it with the retry shown,
/// the engine log says why, and what the cache held before still plays.
/// </summary>
public sealed class RefusedUpdateTests : IDisposable
{
    private const string CatalogFile = "catalog.json";

    private readonly (string PrivateKeyPem, string PublicKeyPem) _key = CatalogSignature.CreateKeyPair();
    private readonly LauncherHarness _harness;

    public RefusedUpdateTests()
    {
        _harness = new LauncherHarness(BundledSample.Served, _key.PublicKeyPem);
    }

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void A_replayed_older_catalog_is_reported_with_the_retry_and_the_newer_cached_content_still_plays()
    {
        long version = (long)JObject.Parse(File.ReadAllText(Path.Combine(_harness.Served, CatalogFile)))["version"]!;
        Dictionary<string, byte[]> newer = Publish(version + 1);
        Succeed(_harness.Delivery.UpdateCatalogs());
        Succeed(_harness.Delivery.DownloadDependencies("tarvelle"));
        Publish(version);

        _harness.Open(LumoGameMode.Tarvelle);
        Assert.True(_harness.Pump(() => _harness.Actions.Any(a => a.Id == 99)), LauncherHarness.Describe(_harness.Actions));

        string expected = $"has version {version}, older than version {version + 1} in use";
        (int _, string error) = Assert.Single(_harness.Actions, a => a.Id == 99);
        Assert.StartsWith("tarvelle load :UpdateCatalogs Error\n", error, StringComparison.Ordinal);
        Assert.Contains(expected, error);
        Assert.Contains(_harness.EngineLines, line => line.StartsWith("content update refused: ", StringComparison.Ordinal) && line.Contains(expected));
        DownloadLauncher launcher = LauncherHarness.Launcher<DownloadLauncher>();
        Assert.True(launcher.retryBtn!.GameObject.ActiveSelf);

        // The server serves the newer catalog again: the retry finds the cache up to date and plays from it.
        foreach ((string file, byte[] bytes) in newer)
        {
            File.WriteAllBytes(Path.Combine(_harness.Served, file), bytes);
        }

        _harness.ClearRequests();
        PointerInput.Click(launcher.retryBtn.RectTransform.GetScreenRect().Center);
        _harness.PumpUntilGameScene("Ready");

        Assert.Contains("download size : 0", _harness.HostLog);
        Assert.Equal(0, BundledSample.Packages(_harness.Served, "tarvelle").Sum(p => _harness.Requests(p.File)));
        Assert.Single(_harness.Actions, a => a.Id == 99);
    }

    private static void Succeed<T>(ContentHandle<T> handle)
    {
        handle.WaitForCompletion();
        Assert.True(handle.Status == ContentStatus.Succeeded, handle.ErrorText);
    }

    /// <summary>Serves the bundled catalog under <paramref name="version"/>, signed with this test's key; answers the files it wrote.</summary>
    private Dictionary<string, byte[]> Publish(long version)
    {
        var catalog = JObject.Parse(File.ReadAllText(Path.Combine(BundledSample.Served, CatalogFile)));
        catalog["version"] = version;
        byte[] bytes = Encoding.UTF8.GetBytes(catalog.ToString());
        var files = new Dictionary<string, byte[]>
        {
            [CatalogFile] = bytes,
            ["catalog.hash"] = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(bytes))),
            [CatalogFile + CatalogSignature.FileSuffix] = CatalogSignature.Sign(bytes, _key.PrivateKeyPem),
        };
        foreach ((string file, byte[] content) in files)
        {
            File.WriteAllBytes(Path.Combine(_harness.Served, file), content);
        }

        return files;
    }
}
