using Newtonsoft.Json.Linq;

namespace Lumo.EndToEnd.Launchers;

/// <summary>The sample content the desktop build packs and signs, as it ships beside the program.</summary>
internal static class BundledSample
{
    public static string Served => Path.Combine(AppContext.BaseDirectory, "content", "server");

    public static string PublicKey => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "catalog-public-key.pem"));

    /// <summary>The packages of a label, in catalog order (the order they download in), as (file, size).</summary>
    public static List<(string File, long Size)> Packages(string servedFolder, string label) =>
        JObject.Parse(File.ReadAllText(Path.Combine(servedFolder, "catalog.json")))["packages"]!
            .Where(package => package["labels"]!.Values<string>().Contains(label))
            .Select(package => ((string)package["file"]!, (long)package["size"]!))
            .ToList();

    public static JArray Entries => (JArray)JObject.Parse(File.ReadAllText(Path.Combine(Served, "catalog.json")))["entries"]!;
}
