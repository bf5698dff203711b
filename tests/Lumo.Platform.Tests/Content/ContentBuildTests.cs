using Lumo.ContentBuild;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumo-content-build-" + Guid.NewGuid().ToString("N"));

    public ContentBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "source"));
        File.WriteAllText(Path.Combine(_root, "source", "a.txt"), "a");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Building_the_same_sources_twice_gives_the_same_catalog_and_packages()
    {
        WriteManifest("""{ "key": "k", "type": "TextAsset", "file": "a.txt" }""");
        string key = ContentBuilder.CreateSigningKey().PrivateKeyPem;

        ContentBuildResult first = ContentBuilder.Build([Path.Combine(_root, "source")], Path.Combine(_root, "one"), key);
        ContentBuildResult second = ContentBuilder.Build([Path.Combine(_root, "source")], Path.Combine(_root, "two"), key);

        Assert.Equal(File.ReadAllBytes(first.CatalogPath), File.ReadAllBytes(second.CatalogPath));
        Assert.Equal(File.ReadAllBytes(first.PackagePaths[0]), File.ReadAllBytes(second.PackagePaths[0]));
        Assert.Contains(ContentBuilder.GuidForKey("k"), File.ReadAllText(first.CatalogPath));
    }

    [Theory]
    [InlineData("""{ "key": "k", "type": "TextAsset", "file": "missing.txt" }""", "does not exist")]
    [InlineData("""{ "key": "k", "type": "TextAsset", "file": "../a.txt" }""", "not a plain relative path")]
    [InlineData("""{ "key": "k", "type": "Model", "file": "a.txt" }""", "has type 'Model'")]
    [InlineData("""{ "key": "k", "type": "TextAsset", "file": "a.txt" }, { "key": "k", "type": "TextAsset", "file": "a.txt" }""", "used twice")]
    [InlineData("""{ "key": "k", "type": "TextAsset", "file": "a.txt", "guid": "nope" }""", "malformed GUID")]
    public void A_manifest_with_a_fault_fails_the_build_naming_it(string entries, string expected)
    {
        WriteManifest(entries);

        var error = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build([Path.Combine(_root, "source")], Path.Combine(_root, "out"), null));

        Assert.Contains(expected, error.Message);
        Assert.Contains("content.json", error.Message);
    }

    private void WriteManifest(string entries) =>
        File.WriteAllText(Path.Combine(_root, "source", "content.json"), "{ \"packages\": [ { \"name\": \"p\", \"labels\": [\"l\"], \"entries\": [" + entries + "] } ] }");
}
