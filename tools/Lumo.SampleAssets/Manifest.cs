/*
 * Collects entries as finished JSON text and wraps them in one package object when ToJson is
 * called. Entry and Group append in call order and return the same instance, so calls can be
 * chained or made in a loop. The layout is built by hand, while Quote leaves the escaping of
 * strings to the JSON serializer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumo.SampleAssets;

/// <summary>A sample folder's "content.json": one package, its labels and entries, written one entry (and one sprite) to a line.</summary>
internal sealed class Manifest
{
    private readonly string _package;
    private readonly string[] _labels;
    private readonly List<string> _entries = [];

    public Manifest(string package, params string[] labels)
    {
        _package = package;
        _labels = labels;
    }

    public Manifest Entry(string key, string type, string file)
    {
        _entries.Add($"{{ \"key\": {Quote(key)}, \"type\": {Quote(type)}, \"file\": {Quote(file)} }}");
        return this;
    }

    public Manifest Group(string key, string file, SpriteSheet sheet)
    {
        var entry = new StringBuilder();
        entry.Append($"{{\n          \"key\": {Quote(key)},\n          \"type\": \"SpriteGroup\",\n          \"file\": {Quote(file)},\n          \"sprites\": [\n");
        // Sprites are listed in sheet order, and the invariant culture keeps the numbers' form
        // independent of the machine's settings.
        entry.AppendJoin(",\n", sheet.Sprites.Select(sprite => string.Create(
            CultureInfo.InvariantCulture,
            $"            {{ \"name\": {Quote(sprite.Name)}, \"rect\": [{sprite.X}, {sprite.Y}, {sprite.Width}, {sprite.Height}] }}")));
        entry.Append("\n          ]\n        }");
        // The first line of the text has no indent of its own, because ToJson puts eight spaces
        // before each entry.
        _entries.Add(entry.ToString());
        return this;
    }

    public string ToJson()
    {
        var json = new StringBuilder();
        json.Append("{\n  \"packages\": [\n    {\n");
        json.Append($"      \"name\": {Quote(_package)},\n");
        json.Append($"      \"labels\": [{string.Join(", ", _labels.Select(Quote))}],\n");
        json.Append("      \"entries\": [\n        ");
        // Commas go only between entries, so the last has none and an empty list still gives valid
        // JSON.
        json.AppendJoin(",\n        ", _entries);
        json.Append("\n      ]\n    }\n  ]\n}\n");
        return json.ToString();
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text);
}
