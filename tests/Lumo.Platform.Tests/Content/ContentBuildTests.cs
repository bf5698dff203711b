/*
 * Runs ContentBuilder on a small source folder in the temp directory and checks the catalog and
 * packages it writes, how versions count up, and which faults stop a build. The constructor
 * creates the folder with one text file, each test then adds its manifest through WriteManifest,
 * and Dispose removes everything. A build that fails must name the fault in an
 * InvalidDataException.
 */
using Lumo.ContentBuild;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// The random part keeps each test instance in a folder of its own, which Dispose can delete
    /// whole.
    /// </summary>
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

        // The two builds write to separate folders, so neither finds an earlier catalog. A second
        // build into the first folder would raise the version, and the catalog bytes would differ.
        ContentBuildResult first = ContentBuilder.Build([Path.Combine(_root, "source")], Path.Combine(_root, "one"), key);
        ContentBuildResult second = ContentBuilder.Build([Path.Combine(_root, "source")], Path.Combine(_root, "two"), key);

        Assert.Equal(File.ReadAllBytes(first.CatalogPath), File.ReadAllBytes(second.CatalogPath));
        Assert.Equal(File.ReadAllBytes(first.PackagePaths[0]), File.ReadAllBytes(second.PackagePaths[0]));
        Assert.Contains(ContentBuilder.GuidForKey("k"), File.ReadAllText(first.CatalogPath));
    }

    [Fact]
    public void Each_build_publishes_its_catalog_one_version_above_the_one_it_replaces_unless_given_one()
    {
        WriteManifest("""{ "key": "k", "type": "TextAsset", "file": "a.txt" }""");
        string[] source = [Path.Combine(_root, "source")];
        string output = Path.Combine(_root, "out");

        // The elements are evaluated in order, each build replacing the catalog of the one before:
        // 1 for an empty folder, then 2, then the given 41, then 41 + 1 = 42.
        long[] versions =
        [
            ContentBuilder.Build(source, output, null).Version,
            ContentBuilder.Build(source, output, null).Version,
            ContentBuilder.Build(source, output, null, version: 41).Version,
            ContentBuilder.Build(source, output, null).Version,
        ];

        Assert.Equal([1L, 2L, 41L, 42L], versions);
        Assert.Equal(42, (long)Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(output, ContentBuilder.CatalogFile)))["version"]!);
    }

    /// <summary>
    /// Covers a link to a packed file, a link to a folder on the way to a packed file, and a link
    /// in place of the manifest itself.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("linked/a.txt", "linked")]
    [InlineData("content.json", "content.json")]
    public void A_symbolic_link_in_a_source_folder_fails_the_build_naming_it(string packed, string link)
    {
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "a.txt"), "not the source folder's own");
        string source = Path.Combine(_root, "source");
        // Written before any link is made, because the content.json case moves this manifest out
        // of the folder and links back to it.
        WriteManifest($$"""{ "key": "k", "type": "TextAsset", "file": "{{packed}}" }""");
        if (link == "linked")
        {
            Directory.CreateSymbolicLink(Path.Combine(source, link), outside);
        }
        else
        {
            // The file moves out of the source folder and a link to it takes its place.
            File.Move(Path.Combine(source, link), Path.Combine(outside, link), overwrite: true);
            File.CreateSymbolicLink(Path.Combine(source, link), Path.Combine(outside, link));
        }

        var error = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build([source], Path.Combine(_root, "out"), null));

        Assert.Contains($"'{link}' in source folder {source} is a symbolic link", error.Message);
        // The failed build must leave no catalog behind that a server could hand out.
        Assert.False(File.Exists(Path.Combine(_root, "out", ContentBuilder.CatalogFile)));
    }

    /// <summary>
    /// Each first argument is pasted into the entries array, so it may hold more than one entry;
    /// the case of a key used twice passes two.
    /// </summary>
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

    /// <summary>
    /// Wraps the entries in a single package named p with the label l. The text is joined as it
    /// stands, so callers must pass valid JSON objects separated by commas.
    /// </summary>
    private void WriteManifest(string entries) =>
        File.WriteAllText(Path.Combine(_root, "source", "content.json"), "{ \"packages\": [ { \"name\": \"p\", \"labels\": [\"l\"], \"entries\": [" + entries + "] } ] }");
}
