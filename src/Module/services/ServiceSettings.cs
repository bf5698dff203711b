using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lumo.Engine.Media;
using Lumo.Platform.Net;
using Lumo.Platform.Settings;

/// <summary>
/// Settings of the game-service channels (target name, pinned roots) and the built-in test defaults of
/// <see cref="LocalInfo"/>: read from the settings file, each value overridable from the environment.
/// </summary>
/// <remarks>
/// The file is the program's "lumo.settings.json" (flat keys); each key is overridden by the environment
/// variable LUMO_ and the key in upper snake case ("grpcTargetNameOverride" by LUMO_GRPC_TARGET_NAME_OVERRIDE).
/// A certificate is PEM text or the path of a PEM file, relative to the settings file. The bearer token has no
/// built-in value: it comes from the settings alone and is never logged. "imageMaxPixels" and
/// "imageMaxDownloadBytes" bound what an image of the game logic may cost: larger images are refused as failed.
/// </remarks>
internal sealed class ServiceSettings
{
    internal const string FileName = SettingsFile.FileName;

    private static ServiceSettings? s_current;

    public string TargetNameOverride { get; init; } = "game.lumo.internal";

    /// <summary>The pinned root for addresses that contain "test" (PEM); empty trusts no server.</summary>
    public string TestRootCertificate { get; init; } = string.Empty;

    /// <summary>The pinned root for every other address (PEM); empty trusts no server.</summary>
    public string ProductionRootCertificate { get; init; } = string.Empty;

    public string RoomId { get; init; } = "100200";

    public string Uid { get; init; } = "200100";

    public string Token { get; init; } = string.Empty;

    public string VeluneUrl { get; init; } = "velune-test.lumo.internal:31111";

    public string TarvelleUrl { get; init; } = "tarvelle.lumo.internal:10402";

    public string SkarnetUrl { get; init; } = "skarnet-test.lumo.internal:31211";

    public int QuelletMainUserId { get; init; } = 200101;

    public int QuelletOtherUserId { get; init; } = 200102;

    public string QuelletWebSocketUrl { get; init; } = "ws://api-test.lumo.internal/test-quellet2/ws";

    /// <summary>Images of more pixels are refused from their header.</summary>
    public int ImageMaxPixels { get; init; } = (int)Texture2D.DefaultMaxPixels;

    /// <summary>Image downloads of more bytes are refused.</summary>
    public int ImageMaxDownloadBytes { get; init; } = (int)ImageLoaderOptions.DefaultMaxDownloadBytes;

    /// <summary>The settings in force: loaded on first use from the settings file and the environment.</summary>
    public static ServiceSettings Current
    {
        get
        {
            ServiceSettings? current = Volatile.Read(ref s_current);
            if (current is null)
            {
                Interlocked.CompareExchange(ref s_current, LoadDefault(), null);
                current = Volatile.Read(ref s_current)!;
            }

            return current;
        }

        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Reads the settings file at <paramref name="path"/> (absent file: defaults) under the environment's overrides.</summary>
    public static ServiceSettings Load(string path, Func<string, string?> environment)
    {
        SettingsFile source = SettingsFile.Load(path, environment);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var defaults = new ServiceSettings();
        return new ServiceSettings
        {
            TargetNameOverride = source.Text("grpcTargetNameOverride", defaults.TargetNameOverride),
            TestRootCertificate = Certificate(source, folder, "grpcTestRootCertificate"),
            ProductionRootCertificate = Certificate(source, folder, "grpcProductionRootCertificate"),
            RoomId = source.Text("localRoomId", defaults.RoomId),
            Uid = source.Text("localUid", defaults.Uid),
            Token = source.Text("localToken", defaults.Token),
            VeluneUrl = source.Text("localVeluneUrl", defaults.VeluneUrl),
            TarvelleUrl = source.Text("localTarvelleUrl", defaults.TarvelleUrl),
            SkarnetUrl = source.Text("localSkarnetUrl", defaults.SkarnetUrl),
            QuelletMainUserId = source.Integer("localQuelletMainUserId", defaults.QuelletMainUserId),
            QuelletOtherUserId = source.Integer("localQuelletOtherUserId", defaults.QuelletOtherUserId),
            QuelletWebSocketUrl = source.Text("localQuelletWebScoketUrl", defaults.QuelletWebSocketUrl),
            ImageMaxPixels = Positive(source, "imageMaxPixels", defaults.ImageMaxPixels),
            ImageMaxDownloadBytes = Positive(source, "imageMaxDownloadBytes", defaults.ImageMaxDownloadBytes),
        };
    }

    /// <summary>LUMO_ followed by the key in upper snake case.</summary>
    internal static string VariableName(string key) => SettingsFile.VariableName(key);

    private static ServiceSettings LoadDefault()
    {
        return Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariable);
    }

    private static int Positive(SettingsFile source, string key, int fallback)
    {
        int value = source.Integer(key, fallback);
        if (value <= 0)
        {
            throw new InvalidDataException(source.Describe(key) + " must be above 0, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        }

        return value;
    }

    private static string Certificate(SettingsFile source, string folder, string key)
    {
        string value = source.Text(key, string.Empty).Trim();
        if (value.Length == 0)
        {
            return string.Empty;
        }

        string where = source.Describe(key);
        if (!value.StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            string file = Path.Combine(folder, value);
            if (!File.Exists(file))
            {
                throw new InvalidDataException("The certificate file " + file + " named by " + where + " does not exist.");
            }

            value = File.ReadAllText(file).Trim();
        }

        try
        {
            using X509Certificate2 parsed = X509Certificate2.CreateFromPem(value);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException(where + " is not a PEM-encoded X.509 certificate: " + e.Message, e);
        }

        return value;
    }
}
