using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Lumo.Engine.Media;

/// <summary>
/// Finds and decodes the file of a resource path ("Font/fangyuehei") in a folder of built-in resources.
/// A path is looked up first in the folder's "aliases.json", which maps a path to one or more files
/// (several files stack into one font), then as the path plus each file extension of the asset type.
/// </summary>
public static class AssetFiles
{
    /// <summary>The name of the alias map at the root of a resources folder.</summary>
    public const string AliasFileName = "aliases.json";

    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string[]>> s_aliasMaps = new(StringComparer.Ordinal);

    /// <summary>The asset at <paramref name="path"/> (no extension) under <paramref name="root"/>, or null when no file matches.</summary>
    /// <exception cref="InvalidDataException">The file exists but does not decode, or the alias map is malformed.</exception>
    public static Asset? Load(Type assetType, string root, string path)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        string fullRoot = Path.GetFullPath(root);
        string name = path.Replace('\\', '/');
        if (!AssetDecoder.CanDecode(assetType))
        {
            return null;
        }

        if (Aliases(fullRoot).TryGetValue(name, out string[]? files))
        {
            return LoadAlias(assetType, fullRoot, name, files);
        }

        foreach (string extension in AssetDecoder.FileExtensions(assetType))
        {
            string? file = Inside(fullRoot, name + extension);
            if (file is not null && File.Exists(file))
            {
                return Decode(assetType, LastSegment(name), file);
            }
        }

        return null;
    }

    private static Asset? LoadAlias(Type assetType, string root, string name, string[] files)
    {
        var paths = new List<string>(files.Length);
        foreach (string relative in files)
        {
            string? file = Inside(root, relative);
            if (file is null || !File.Exists(file))
            {
                throw new InvalidDataException($"Resource \"{name}\": its file \"{relative}\" in {Path.Combine(root, AliasFileName)} does not exist under {root}");
            }

            paths.Add(file);
        }

        if (paths.Count == 0)
        {
            return null;
        }

        string assetName = LastSegment(name);
        if (assetType == typeof(Font) && paths.Count > 1)
        {
            return Font.Stack(assetName, paths.Select(file => Font.FromFile(assetName, file)));
        }

        return Decode(assetType, assetName, paths[0]);
    }

    private static Asset Decode(Type assetType, string name, string file) =>
        assetType == typeof(Font) ? Font.FromFile(name, file) : AssetDecoder.Decode(assetType, name, File.ReadAllBytes(file));

    private static IReadOnlyDictionary<string, string[]> Aliases(string root) => s_aliasMaps.GetOrAdd(root, ReadAliases);

    private static IReadOnlyDictionary<string, string[]> ReadAliases(string root)
    {
        string file = Path.Combine(root, AliasFileName);
        if (!File.Exists(file))
        {
            return new Dictionary<string, string[]>();
        }

        try
        {
            return ParseAliases(File.ReadAllBytes(file));
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{file} is not a map of resource paths to file lists: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Reads the map token by token: the one small file the engine reads as JSON at start would otherwise bring
    /// up a whole reflection-based serializer, its code and its caches, for the life of the process.
    /// </summary>
    private static Dictionary<string, string[]> ParseAliases(ReadOnlySpan<byte> json)
    {
        // A file saved with a byte-order mark is as much a map as one without.
        var reader = new Utf8JsonReader(json.StartsWith(Encoding.UTF8.Preamble) ? json[Encoding.UTF8.Preamble.Length..] : json);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return map;
        }

        Expect(ref reader, JsonTokenType.StartObject);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string path = reader.GetString()!;
            reader.Read();
            Expect(ref reader, JsonTokenType.StartArray);
            var files = new List<string>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                Expect(ref reader, JsonTokenType.String);
                files.Add(reader.GetString()!);
            }

            map[path] = [.. files];
        }

        Expect(ref reader, JsonTokenType.EndObject);
        if (reader.Read())
        {
            throw new JsonException("more follows the map");
        }

        return map;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (reader.TokenType != token)
        {
            throw new JsonException($"{token} expected, found {reader.TokenType} at byte {reader.TokenStartIndex}");
        }
    }

    /// <summary>The full path of a relative path when it stays inside the root; null for one that climbs out or is rooted.</summary>
    private static string? Inside(string root, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
