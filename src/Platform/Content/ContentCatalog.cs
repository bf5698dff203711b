/*
 * Turns the raw bytes of a catalog into an object that answers lookups by key, GUID, label and
 * file. Parse is the way in: it deserializes the JSON, has Check refuse malformed content and
 * bring hex values to lower case in place, and only then calls the private constructor, which
 * indexes the result. The lookups lean on what Check established: unique names, keys and GUIDs,
 * and a listed package behind each entry. The set of shared files is built on first demand and
 * kept.
 */
using System.Buffers;
using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>A parsed and checked catalog, with its bytes and whether its signature was verified.</summary>
internal sealed class ContentCatalog
{
    // Reading does not change a serializer: one serves every parse, and its settings are built once.
    private static readonly JsonSerializer s_serializer = JsonSerializer.Create(new JsonSerializerSettings { MaxDepth = 32 });
    /// <summary>
    /// Both cases are accepted on input; Check and CheckFiles then store the lower-case form, so
    /// later ordinal comparisons need not care about case.
    /// </summary>
    private static readonly SearchValues<char> s_hexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    private readonly Dictionary<string, CatalogPackage> _packagesByName;
    private readonly Dictionary<string, CatalogEntry> _entriesByKey;
    private readonly Dictionary<string, CatalogEntry> _entriesByGuid;
    /// <summary>
    /// Null until the first IsSharedFile call, which fills it from the document's entries.
    /// </summary>
    private HashSet<(string Package, string Path)>? _sharedFiles;

    /// <summary>
    /// Needs a document that passed Check: ToDictionary throws on a null or repeated key, and the
    /// GUID index is only right once the GUIDs are lower case.
    /// </summary>
    private ContentCatalog(CatalogDocument document, string digest, bool isAuthenticated)
    {
        Document = document;
        Digest = digest;
        IsAuthenticated = isAuthenticated;
        _packagesByName = document.Packages.ToDictionary(p => p.Name, StringComparer.Ordinal);
        _entriesByKey = document.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        _entriesByGuid = document.Entries.ToDictionary(e => e.Guid, StringComparer.Ordinal);
    }

    public CatalogDocument Document { get; }

    /// <summary>SHA-256 of the catalog's bytes, lower-case hex.</summary>
    public string Digest { get; }

    public long Version => Document.Version;

    /// <summary>True when the catalog's signature was checked against the configured public key.</summary>
    public bool IsAuthenticated { get; }

    public static string DigestOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Reads and checks a catalog; anything malformed fails with a message naming <paramref name="origin"/>.</summary>
    public static ContentCatalog Parse(byte[] bytes, string origin, bool isAuthenticated)
    {
        CatalogDocument? document;
        try
        {
            // JSON nested deeper than the serializer's 32 levels throws a JsonException here,
            // which the catch turns into a ContentException like other malformed input.
            using var reader = new JsonTextReader(new StreamReader(new MemoryStream(bytes)));
            document = s_serializer.Deserialize<CatalogDocument>(reader);
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or ArgumentException or FormatException)
        {
            throw new ContentException($"catalog {origin} cannot be read", e);
        }

        // Deserialize gives null, without throwing, for empty input and for the JSON literal null.
        if (document is null)
        {
            throw new ContentException($"catalog {origin} is empty");
        }

        Check(document, origin);
        // The digest is taken from the bytes as received, so the lower-casing Check did in the
        // document does not affect it.
        return new ContentCatalog(document, DigestOf(bytes), isAuthenticated);
    }

    public CatalogEntry? FindByKey(string key) => _entriesByKey.GetValueOrDefault(key);

    /// <summary>
    /// The index holds lower-case GUIDs, so the argument is lowered too and either case finds the
    /// entry.
    /// </summary>
    public CatalogEntry? FindByGuid(string guid) => _entriesByGuid.GetValueOrDefault(guid.ToLowerInvariant());

    /// <summary>
    /// Cannot miss for an entry of this catalog, since Check ties each entry to a listed package;
    /// an entry from another catalog may throw KeyNotFoundException.
    /// </summary>
    public CatalogPackage PackageOf(CatalogEntry entry) => _packagesByName[entry.Package];

    /// <summary>True when more than one entry names the file of <paramref name="package"/> at <paramref name="path"/>.</summary>
    public bool IsSharedFile(CatalogPackage package, string path)
    {
        // Worked out at the first load, not on the update's way.
        HashSet<(string Package, string Path)> shared = LazyInitializer.EnsureInitialized(ref _sharedFiles, () =>
        {
            // Threads that race here may each build a set, but one result is published and all use
            // it; that works because the factory only reads the document.
            var named = new HashSet<(string, string)>();
            var again = new HashSet<(string, string)>();
            foreach (CatalogEntry entry in Document.Entries)
            {
                // Distinct keeps an entry that names one file several times from counting as
                // several entries.
                foreach (string file in EntryDecoder.Files(entry).Distinct(StringComparer.Ordinal))
                {
                    // Add returns false from the second entry on: if two entries of package "ui"
                    // name "a.png", the first puts the pair in named and the second puts it in
                    // again.
                    if (!named.Add((entry.Package, file)))
                    {
                        again.Add((entry.Package, file));
                    }
                }
            }

            return again;
        });
        return shared.Contains((package.Name, path));
    }

    /// <summary>The packages that carry <paramref name="label"/>, or the package of the entry whose key it is; null when neither.</summary>
    public IReadOnlyList<CatalogPackage>? PackagesFor(string label)
    {
        // A label takes precedence over an entry key of the same text. The result is null, not an
        // empty list, when nothing matches.
        List<CatalogPackage> labelled = Document.Packages.Where(p => p.Labels.Contains(label, StringComparer.Ordinal)).ToList();
        if (labelled.Count > 0)
        {
            return labelled;
        }

        return FindByKey(label) is { } entry ? [PackageOf(entry)] : null;
    }

    /// <summary>
    /// Beyond refusing bad input, this changes the document: digests and GUIDs become lower case,
    /// and each package gets its FilesByPath index.
    /// </summary>
    private static void Check(CatalogDocument document, string origin)
    {
        if (document.Format != CatalogDocument.CurrentFormat)
        {
            throw new ContentException($"catalog {origin} has format {document.Format}; this client reads format {CatalogDocument.CurrentFormat}");
        }

        if (document.Version < 1)
        {
            throw new ContentException($"catalog {origin} has no version above 0");
        }

        if (document.Packages is null || document.Entries is null)
        {
            throw new ContentException($"catalog {origin} lacks its packages or entries");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        // A JSON array can hold null elements, hence the nullable loop variable and the null test
        // ahead of the member tests.
        foreach (CatalogPackage? package in document.Packages)
        {
            if (package is null || string.IsNullOrEmpty(package.Name) || package.File is null || package.Labels is null)
            {
                throw new ContentException($"catalog {origin} has a package without name, file or labels");
            }

            if (!names.Add(package.Name))
            {
                throw new ContentException($"catalog {origin} lists package '{package.Name}' twice");
            }

            // A size of 0 passes. SHA-256 is 32 bytes, so 64 hex digits.
            if (package.Size < 0 || !IsHex(package.Sha256, 64))
            {
                throw new ContentException($"catalog {origin} gives package '{package.Name}' an invalid size or SHA-256");
            }

            package.Sha256 = package.Sha256.ToLowerInvariant();
            CheckFiles(package, origin);
            // Block digests are optional; when present, their number must equal what
            // PackageBlocks.CountFor gives for the package's size.
            if (package.Blocks is { } blocks)
            {
                if (blocks.Count != PackageBlocks.CountFor(package.Size) || blocks.Any(block => !IsHex(block, 64)))
                {
                    throw new ContentException($"catalog {origin} gives package '{package.Name}' block digests that do not fit its size");
                }

                package.Blocks = blocks.ConvertAll(block => block.ToLowerInvariant());
            }
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        var guids = new HashSet<string>(StringComparer.Ordinal);
        foreach (CatalogEntry? entry in document.Entries)
        {
            if (entry is null || string.IsNullOrEmpty(entry.Key) || entry.Type is null || entry.Path is null)
            {
                throw new ContentException($"catalog {origin} has an entry without key, type or path");
            }

            if (!keys.Add(entry.Key))
            {
                throw new ContentException($"catalog {origin} lists key '{entry.Key}' twice");
            }

            // IsHex comes first because it rejects null before ToLowerInvariant runs. Adding the
            // lowered form makes two GUIDs that differ only in case count as repeated.
            if (!IsHex(entry.Guid, 32) || !guids.Add(entry.Guid.ToLowerInvariant()))
            {
                throw new ContentException($"catalog {origin} gives key '{entry.Key}' an invalid or repeated asset GUID");
            }

            entry.Guid = entry.Guid.ToLowerInvariant();
            // Relies on the package loop having finished, so that names is complete. The match is
            // case-sensitive.
            if (entry.Package is null || !names.Contains(entry.Package))
            {
                throw new ContentException($"catalog {origin} places key '{entry.Key}' in package '{entry.Package}', which it does not list");
            }

            if (entry.Sprites is not null && entry.Sprites.Any(s => s is null || s.Name is null))
            {
                throw new ContentException($"catalog {origin} has a sprite without a name under key '{entry.Key}'");
            }
        }
    }

    private static void CheckFiles(CatalogPackage package, string origin)
    {
        if (package.Files is null)
        {
            throw new ContentException($"catalog {origin} does not list the files of package '{package.Name}'");
        }

        var paths = new Dictionary<string, CatalogPackageFile>(package.Files.Count, StringComparer.Ordinal);
        foreach (CatalogPackageFile? file in package.Files)
        {
            // The order matters: the null test guards the member reads, and TryAdd both detects a
            // repeated path and fills the index. A later test that fails throws, so a half-filled
            // index never reaches the package. Paths compare ordinally, so "A.png" and "a.png" are
            // two files.
            if (file is null || !ContentPaths.IsSafeRelative(file.Path) || !paths.TryAdd(file.Path, file) || file.Size < 0 || !IsHex(file.Sha256, 64))
            {
                throw new ContentException($"catalog {origin} lists a file of package '{package.Name}' without a plain, unique path, a size or a SHA-256");
            }

            file.Sha256 = file.Sha256.ToLowerInvariant();
        }

        package.FilesByPath = paths;
    }

    /// <summary>
    /// Null and any other length give false, so callers may use the text as non-null once this
    /// returns true.
    /// </summary>
    private static bool IsHex(string? text, int length) => text is not null && text.Length == length && !text.AsSpan().ContainsAnyExcept(s_hexDigits);
}
