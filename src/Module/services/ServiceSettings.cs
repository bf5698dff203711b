using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lumo.Engine.Diagnostics;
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

    /// <summary>
    /// The settings in force: set by the program that checked them at its start, else loaded on first use from the
    /// settings file and the environment. There a bad value is logged and its default kept, so that it fails
    /// only what uses it: the type initialiser of <see cref="LocalInfo"/> reads these, and a throw there would
    /// leave that type unusable for the rest of the process.
    /// </summary>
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
    /// <exception cref="InvalidDataException">The file or a value in force is bad (the message names it).</exception>
    public static ServiceSettings Load(string path, Func<string, string?> environment)
    {
        return Load(SettingsFile.Load(path, environment), null);
    }

    /// <summary>
    /// The settings of <paramref name="source"/>. A bad value throws, or with <paramref name="badSetting"/> is handed
    /// to it and its default kept.
    /// </summary>
    public static ServiceSettings Load(SettingsFile source, Action<InvalidDataException>? badSetting)
    {
        var defaults = new ServiceSettings();
        T Read<T>(Func<T> read, T fallback)
        {
            try
            {
                return read();
            }
            catch (InvalidDataException e) when (badSetting is not null)
            {
                badSetting(e);
                return fallback;
            }
        }

        return new ServiceSettings
        {
            TargetNameOverride = Read(() => source.Text("grpcTargetNameOverride", defaults.TargetNameOverride), defaults.TargetNameOverride),
            TestRootCertificate = Read(() => Certificate(source, "grpcTestRootCertificate"), defaults.TestRootCertificate),
            ProductionRootCertificate = Read(() => Certificate(source, "grpcProductionRootCertificate"), defaults.ProductionRootCertificate),
            RoomId = Read(() => source.Text("localRoomId", defaults.RoomId), defaults.RoomId),
            Uid = Read(() => source.Text("localUid", defaults.Uid), defaults.Uid),
            Token = Read(() => source.Text("localToken", defaults.Token), defaults.Token),
            VeluneUrl = Read(() => source.Text("localVeluneUrl", defaults.VeluneUrl), defaults.VeluneUrl),
            TarvelleUrl = Read(() => source.Text("localTarvelleUrl", defaults.TarvelleUrl), defaults.TarvelleUrl),
            SkarnetUrl = Read(() => source.Text("localSkarnetUrl", defaults.SkarnetUrl), defaults.SkarnetUrl),
            QuelletMainUserId = Read(() => source.Integer("localQuelletMainUserId", defaults.QuelletMainUserId), defaults.QuelletMainUserId),
            QuelletOtherUserId = Read(() => source.Integer("localQuelletOtherUserId", defaults.QuelletOtherUserId), defaults.QuelletOtherUserId),
            QuelletWebSocketUrl = Read(() => source.Text("localQuelletWebScoketUrl", defaults.QuelletWebSocketUrl), defaults.QuelletWebSocketUrl),
            ImageMaxPixels = Read(() => Positive(source, "imageMaxPixels", defaults.ImageMaxPixels), defaults.ImageMaxPixels),
            ImageMaxDownloadBytes = Read(() => Positive(source, "imageMaxDownloadBytes", defaults.ImageMaxDownloadBytes), defaults.ImageMaxDownloadBytes),
        };
    }

    /// <summary>LUMO_ followed by the key in upper snake case.</summary>
    internal static string VariableName(string key) => SettingsFile.VariableName(key);

    private static ServiceSettings LoadDefault()
    {
        SettingsFile source;
        try
        {
            source = SettingsFile.Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariable);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning(e.Message + " Every setting keeps its default.");
            return new ServiceSettings();
        }

        return Load(source, e => EngineLog.Warning(e.Message + " Its default is kept."));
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

    private static string Certificate(SettingsFile source, string key)
    {
        string value = source.Text(key, string.Empty).Trim();
        if (value.Length == 0)
        {
            return string.Empty;
        }

        string where = source.Describe(key);
        if (!value.StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            string file = Path.Combine(source.Folder, value);
            if (!File.Exists(file))
            {
                throw new InvalidDataException(where + " names the certificate file " + Path.GetFullPath(file) + ", which does not exist.");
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
