using Lumo.Platform.Content;

namespace Lumo.Desktop;

/// <summary>
/// The content a program starts with: the sample content built next to it, served on a loopback HTTP port,
/// or the server or folder an option names. Makes the <see cref="ContentDelivery"/> for it and sets it as current.
/// </summary>
internal sealed class BundledContent : IDisposable
{
    /// <summary>Folder next to the program that the build fills: "server/" and the catalog public key.</summary>
    public const string FolderName = "content";

    /// <summary>The public key of the bundled content, beside its "server/" folder.</summary>
    public const string PublicKeyFile = "catalog-public-key.pem";

    /// <summary>Environment override of the catalog public key: PEM text, or the path of a PEM file.</summary>
    public const string PublicKeyVariable = "LUMO_CONTENT_PUBLIC_KEY";

    private BundledContent(ContentDelivery delivery, ContentServer? server)
    {
        Delivery = delivery;
        Server = server;
    }

    public ContentDelivery Delivery { get; }

    /// <summary>The loopback server of the bundled content; null when the content comes from elsewhere.</summary>
    public ContentServer? Server { get; }

    /// <summary>
    /// Starts the content: <paramref name="content"/> is an HTTP(S) address or a folder of built content, or null for
    /// the bundled sample content. The public key comes from <paramref name="publicKeyPem"/>, else the environment,
    /// else the bundled key file; without any, catalogs are taken unsigned and no logic module may run from them.
    /// </summary>
    public static BundledContent Start(string? content, string cacheFolder, string? publicKeyPem = null)
    {
        string bundled = Path.Combine(AppContext.BaseDirectory, FolderName);
        ContentServer? server = null;
        string address = content ?? string.Empty;
        if (content is null)
        {
            string folder = Path.Combine(bundled, "server");
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"no bundled content at {folder}: build the program, or name a content server with --content");
            }

            server = ContentServer.Start(folder);
            address = server.BaseAddress;
        }

        try
        {
            var delivery = new ContentDelivery(new ContentDeliveryOptions
            {
                ServerAddress = address,
                CacheFolder = cacheFolder,
                PublicKeyPem = publicKeyPem ?? KeyFromEnvironment() ?? ReadIfExists(Path.Combine(bundled, PublicKeyFile)),
            });
            ContentDelivery.Current = delivery;
            return new BundledContent(delivery, server);
        }
        catch
        {
            server?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Delivery.Dispose();
        Server?.Dispose();
    }

    /// <summary>
    /// Makes sure the key that <see cref="PublicKeyVariable"/> names can be used, so that a program does not start
    /// on content it will refuse at its first catalog. Throws <see cref="InvalidDataException"/> naming the variable.
    /// </summary>
    public static void CheckPublicKey()
    {
        if (KeyFromEnvironment() is string pem)
        {
            try
            {
                CatalogSignature.ImportPublicKey(pem).Dispose();
            }
            catch (ArgumentException e)
            {
                string value = Environment.GetEnvironmentVariable(PublicKeyVariable)!;
                throw new InvalidDataException(
                    IsPem(value)
                        ? PublicKeyVariable + " holds PEM text that is no P-256 public key."
                        : PublicKeyVariable + " names the key file " + Path.GetFullPath(value) + ", which holds no PEM-encoded P-256 public key.",
                    e);
            }
        }
    }

    private static bool IsPem(string value) => value.Contains("-----BEGIN", StringComparison.Ordinal);

    private static string? KeyFromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(PublicKeyVariable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        if (IsPem(value))
        {
            return value;
        }

        try
        {
            return File.ReadAllText(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(PublicKeyVariable + " names the key file " + Path.GetFullPath(value) + ", which cannot be read: " + e.Message, e);
        }
    }

    private static string? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : null;
}
