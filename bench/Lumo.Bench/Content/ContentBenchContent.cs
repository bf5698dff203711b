using Lumo.ContentBuild;

namespace Lumo.Bench.Content;

/// <summary>
/// Content built for the benchmarks in a temporary folder: one incompressible package per size asked for, each
/// under a label of its own (<see cref="LabelOf"/>), plus a small text item under "small".
/// </summary>
internal sealed class ContentBenchContent : IDisposable
{
    public const string TextKey = "bench/text";

    public ContentBenchContent(params int[] packageBytes)
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-content-bench-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(Root, "source");
        Directory.CreateDirectory(source);
        var random = new Random(11);
        var entries = new List<string>();
        for (int i = 0; i < packageBytes.Length; i++)
        {
            byte[] bytes = new byte[packageBytes[i]];
            random.NextBytes(bytes);

            // A ".zip" name is stored without compression, so the archive is as large as the data.
            File.WriteAllBytes(Path.Combine(source, $"blob{i}.zip"), bytes);
            entries.Add($$"""{ "name": "{{PackageOf(i)}}", "labels": ["{{LabelOf(i)}}"], "entries": [ { "key": "bench/blob{{i}}", "type": "TextAsset", "file": "blob{{i}}.zip" } ] }""");
        }

        File.WriteAllText(Path.Combine(source, "text.txt"), "benchmark text");
        entries.Add($$"""{ "name": "small", "labels": ["small"], "entries": [ { "key": "{{TextKey}}", "type": "TextAsset", "file": "text.txt" } ] }""");
        File.WriteAllText(Path.Combine(source, "content.json"), "{ \"packages\": [" + string.Join(",", entries) + "] }");
        (PrivateKey, PublicKey) = ContentBuilder.CreateSigningKey();
        Result = ContentBuilder.Build([source], Served, PrivateKey);
    }

    public string Root { get; }

    public string Served => Path.Combine(Root, "served");

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public ContentBuildResult Result { get; }

    /// <summary>The label of the package of the <paramref name="index"/>th size.</summary>
    public static string LabelOf(int index) => "bench" + index;

    /// <summary>The path of that package on the server, below its base address.</summary>
    public static string ServedPathOf(int index) => $"packages/{PackageOf(index)}.zip";

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static string PackageOf(int index) => "p" + index;
}
