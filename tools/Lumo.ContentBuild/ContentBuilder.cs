using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Lumo.Platform.Content;
using Newtonsoft.Json;

namespace Lumo.ContentBuild;

/// <summary>
/// Packs source folders (files plus a "content.json" manifest each) into what a content server serves:
/// "catalog.json", its SHA-256 in "catalog.hash", its detached signature "catalog.json.sig" when a key is given,
/// and one zip archive per package under "packages/".
/// </summary>
public static partial class ContentBuilder
{
    public const string CatalogFile = "catalog.json";
    public const string DigestFile = "catalog.hash";
    public const string SignatureFile = CatalogFile + ".sig";

    // Fixed entry times keep the archives, and so their digests, the same from one build to the next.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> s_storedExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".zip" };

    /// <summary>
    /// Builds the content of <paramref name="sourceFolders"/> into <paramref name="outputFolder"/>; signs the catalog with
    /// <paramref name="signingKeyPem"/> when given. The catalog's version is <paramref name="version"/> when given, else
    /// one above the catalog it replaces in the output folder (1 when there is none): clients refuse a lower one.
    /// </summary>
    /// <exception cref="InvalidDataException">A manifest is malformed, names a missing file or a symbolic link, or repeats a key or package.</exception>
    public static ContentBuildResult Build(IReadOnlyList<string> sourceFolders, string outputFolder, string? signingKeyPem, long? version = null)
    {
        ArgumentNullException.ThrowIfNull(sourceFolders);
        ArgumentException.ThrowIfNullOrWhiteSpace(outputFolder);
        if (version < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(version), version, "a catalog version is 1 or more");
        }

        string packagesFolder = Path.Combine(outputFolder, "packages");
        Directory.CreateDirectory(packagesFolder);

        var catalog = new CatalogDocument { Version = version ?? CatalogVersions.Replacing(Path.Combine(outputFolder, CatalogFile)) + 1 };
        var packagePaths = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string folder in sourceFolders)
        {
            string root = Path.GetFullPath(folder);
            string manifestPath = Path.Combine(root, SourceManifest.FileName);
            SourceLinks.Refuse(root, SourceManifest.FileName, manifestPath);
            foreach (SourcePackage package in ReadManifest(manifestPath).Packages)
            {
                string name = package.Name ?? string.Empty;
                if (!PackageName().IsMatch(name))
                {
                    throw new InvalidDataException($"{manifestPath}: package name '{name}' must be letters, digits, '.', '_' or '-'");
                }

                if (catalog.Packages.Any(p => p.Name == name))
                {
                    throw new InvalidDataException($"{manifestPath}: package '{name}' is defined twice");
                }

                string archivePath = Path.Combine(packagesFolder, name + ".zip");
                var files = new SortedSet<string>(StringComparer.Ordinal);
                foreach (SourceEntry entry in package.Entries ?? [])
                {
                    catalog.Entries.Add(ToCatalogEntry(entry, name, manifestPath, root, keys, files));
                }

                List<CatalogPackageFile> packed = WriteArchive(archivePath, root, files);
                byte[] archive = File.ReadAllBytes(archivePath);
                catalog.Packages.Add(new CatalogPackage
                {
                    Name = name,
                    File = "packages/" + name + ".zip",
                    Labels = package.Labels ?? [],
                    Size = archive.Length,
                    Sha256 = Convert.ToHexStringLower(SHA256.HashData(archive)),
                    Files = packed,
                    Blocks = PackageBlocks.DigestsOf(archive),
                });
                packagePaths.Add(archivePath);
            }
        }

        byte[] bytes = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(catalog, Formatting.Indented) + "\n");
        string catalogPath = Path.Combine(outputFolder, CatalogFile);
        File.WriteAllBytes(catalogPath, bytes);
        File.WriteAllText(Path.Combine(outputFolder, DigestFile), Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\n");
        string signaturePath = Path.Combine(outputFolder, SignatureFile);
        if (signingKeyPem is null)
        {
            File.Delete(signaturePath);
        }
        else
        {
            File.WriteAllBytes(signaturePath, CatalogSignature.Sign(bytes, signingKeyPem));
        }

        return new ContentBuildResult(catalogPath, catalog.Version, packagePaths, signingKeyPem is not null);
    }

    /// <summary>A new P-256 key pair for signing catalogs: PKCS#8 PEM and SubjectPublicKeyInfo PEM.</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateSigningKey() => CatalogSignature.CreateKeyPair();

    /// <summary>The public half of a signing key, as SubjectPublicKeyInfo PEM.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The GUID an entry gets when its manifest gives none: derived from the key, so it survives rebuilds.</summary>
    public static string GuidForKey(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("lumo-content-key:" + key)).AsSpan(0, 16));

    private static SourceManifest ReadManifest(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"source folder {Path.GetDirectoryName(path)} has no {SourceManifest.FileName}");
        }

        try
        {
            return JsonConvert.DeserializeObject<SourceManifest>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} cannot be read: {e.Message}", e);
        }
    }

    private static CatalogEntry ToCatalogEntry(SourceEntry entry, string package, string manifestPath, string root, HashSet<string> keys, SortedSet<string> files)
    {
        if (string.IsNullOrEmpty(entry.Key) || !keys.Add(entry.Key))
        {
            throw new InvalidDataException($"{manifestPath}: key '{entry.Key}' is empty or used twice");
        }

        if (!ContentTypes.All.Contains(entry.Type ?? string.Empty))
        {
            throw new InvalidDataException($"{manifestPath}: key '{entry.Key}' has type '{entry.Type}'; known types: {string.Join(", ", ContentTypes.All)}");
        }

        string guid = entry.Guid is null ? GuidForKey(entry.Key) : Guid.TryParse(entry.Guid, out Guid parsed)
            ? parsed.ToString("N")
            : throw new InvalidDataException($"{manifestPath}: key '{entry.Key}' has the malformed GUID '{entry.Guid}'");

        // A sprite group whose sprites each name their own image needs no file of its own.
        string? main = entry.File ?? entry.Sprites?.FirstOrDefault()?.File;
        files.Add(CheckFile(main, entry.Key, manifestPath, root));
        List<CatalogSprite>? sprites = entry.Sprites?.Select(sprite =>
        {
            if (sprite.File is not null)
            {
                files.Add(CheckFile(sprite.File, entry.Key, manifestPath, root));
            }

            return new CatalogSprite { Name = sprite.Name ?? string.Empty, Path = sprite.File, Rect = sprite.Rect, Pivot = sprite.Pivot };
        }).ToList();

        return new CatalogEntry { Key = entry.Key, Guid = guid, Type = entry.Type!, Package = package, Path = main!, Sprites = sprites };
    }

    private static string CheckFile(string? file, string key, string manifestPath, string root)
    {
        if (!ContentPaths.IsSafeRelative(file))
        {
            throw new InvalidDataException($"{manifestPath}: key '{key}' names the file '{file}', which is not a plain relative path");
        }

        SourceLinks.Refuse(root, file!, $"{manifestPath}: key '{key}'");
        if (!File.Exists(Path.Combine(root, file!)))
        {
            throw new InvalidDataException($"{manifestPath}: key '{key}' names the file '{file}', which does not exist");
        }

        return file!;
    }

    /// <summary>Writes the archive and answers what the catalog vouches for of each file: its size and digest.</summary>
    private static List<CatalogPackageFile> WriteArchive(string archivePath, string root, IEnumerable<string> files)
    {
        var packed = new List<CatalogPackageFile>();
        using var stream = new FileStream(archivePath, FileMode.Create, FileAccess.Write);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, file));
            CompressionLevel level = s_storedExtensions.Contains(Path.GetExtension(file)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            ZipArchiveEntry entry = zip.CreateEntry(file, level);
            entry.LastWriteTime = s_entryTime;
            using (Stream target = entry.Open())
            {
                target.Write(bytes);
            }

            packed.Add(new CatalogPackageFile { Path = file, Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }

        return packed;
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex PackageName();
}
