using Lumo.Engine.Media;
using Lumo.Platform.Content;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Tests.Content;

/// <summary>A package is cached, opened and read under what its own bytes are, and an item under the file it was made of.</summary>
public sealed class PackageIdentityTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_package_whose_blocks_pass_under_another_packages_digest_is_discarded()
    {
        _content.Publish(catalog =>
        {
            JObject extra = Package(catalog, "extra");
            extra["sha256"] = Package(catalog, "base")["sha256"];
        });
        using ContentDelivery delivery = _content.Delivery();
        ContentFixture.Succeed(delivery.UpdateCatalogs());

        ContentHandle<long> download = delivery.DownloadDependencies("extra");
        download.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("package 'extra' does not match its catalog digest (expected", download.ErrorText);
        Assert.Empty(_content.CachedPackages());
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
    }

    [Fact]
    public void Twin_packages_of_the_same_bytes_each_hold_to_their_own_file_list()
    {
        // The twin is the same archive, and its catalog declares another digest for the file its key reads.
        _content.Publish(catalog =>
        {
            var twin = (JObject)Package(catalog, "base").DeepClone();
            twin["name"] = "twin";
            twin["labels"] = new JArray("twin");
            twin["files"]!.First(f => (string?)f["path"] == "hello.txt")["sha256"] = new string('0', 64);
            ((JArray)catalog["packages"]!).Add(twin);
            ((JArray)catalog["entries"]!).Add(new JObject
            {
                ["key"] = "twin/hello",
                ["guid"] = "fedcba9876543210fedcba9876543210",
                ["type"] = "TextAsset",
                ["package"] = "twin",
                ["path"] = "hello.txt",
            });
        });
        using ContentDelivery delivery = _content.Ready();
        Assert.Equal("你好, content", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);

        ContentHandle<TextAsset> twin = delivery.LoadAsset<TextAsset>("twin/hello");
        twin.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, twin.Status);
        Assert.Contains("refused file 'hello.txt' of package 'twin': it does not match its catalog digest", twin.ErrorText);
    }

    [Fact]
    public void A_key_that_a_new_catalog_maps_to_another_file_of_the_same_package_loads_that_file()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<TextAsset> held = delivery.LoadAsset<TextAsset>("sample/hello");
        Assert.Equal("你好, content", ContentFixture.Succeed(held)!.Text);

        _content.Publish(catalog => catalog["entries"]!.First(e => (string?)e["key"] == "sample/hello")["path"] = "scenes/demo.json");
        ContentFixture.Succeed(delivery.UpdateCatalogs(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())));

        string demo = File.ReadAllText(Path.Combine(_content.Source, "scenes", "demo.json"));
        Assert.Equal(demo, ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
        Assert.Equal("你好, content", held.Result!.Text);
    }

    private static JObject Package(JObject catalog, string name) => (JObject)catalog["packages"]!.First(p => (string?)p["name"] == name);
}
