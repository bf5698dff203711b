using Lumo.ContentBuild;
using Lumo.TestSupport;
using Newtonsoft.Json.Linq;

namespace Lumo.Module.Tests.launchers;

/// <summary>
/// The sample content of the repository (the modes' folders with their built logic modules, and the fonts),
/// copied so that a test can spoil a part of it, and built by the content build with a key of its own.
/// </summary>
internal sealed class SampleSources : IDisposable
{
    private static readonly string[] s_folders = ["common", "tarvelle", "velune", "skarnet", "nookle", "quellet"];

    public SampleSources()
    {
        Root = Directory.CreateTempSubdirectory("lumo-samples-").FullName;
        foreach (string folder in s_folders)
        {
            string from = RepositoryFiles.PathOf(Path.Combine("samples", folder));
            foreach (string entry in ((JArray)JObject.Parse(File.ReadAllText(Path.Combine(from, "content.json")))["packages"]![0]!["entries"]!).Select(e => (string)e["file"]!).Append("content.json").Distinct())
            {
                string source = Path.Combine(from, entry);
                Assert.True(File.Exists(source), source + " is missing: build the sample modules first");
                string target = Path.Combine(Root, folder, entry);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }
        }

        (PrivateKey, PublicKey) = ContentBuilder.CreateSigningKey();
    }

    public string Root { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string PathOf(string folder, string file) => Path.Combine(Root, folder, file);

    /// <summary>Removes the entry of <paramref name="key"/> from the folder's manifest.</summary>
    public void RemoveEntry(string folder, string key)
    {
        string path = PathOf(folder, "content.json");
        var manifest = JObject.Parse(File.ReadAllText(path));
        JArray entries = (JArray)manifest["packages"]![0]!["entries"]!;
        entries.Single(e => (string?)e["key"] == key).Remove();
        File.WriteAllText(path, manifest.ToString());
    }

    /// <summary>Builds every folder into <paramref name="served"/>, signed unless told otherwise.</summary>
    public void Build(string served, bool signed = true)
    {
        ContentBuilder.Build(s_folders.Select(folder => Path.Combine(Root, folder)).ToList(), served, signed ? PrivateKey : null);
    }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
    }
}
