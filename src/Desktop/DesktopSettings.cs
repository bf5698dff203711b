using System.Globalization;
using System.Reflection;
using Lumo.Platform.Settings;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumo.Desktop;

/// <summary>
/// Settings of the desktop program and of the module's services: the file lumo.settings.json beside the program
/// (flat keys), each key overridable by an environment variable named LUMO_ and the key in upper snake case
/// (windowWidth: LUMO_WINDOW_WIDTH). Every value is checked when they load.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = SettingsFile.FileName;

    /// <summary>Key of the assembly metadata that holds the settings file of the source tree the build copies.</summary>
    public const string SourceFileMetadata = "Lumo.SettingsSource";

    private readonly SettingsFile _file;

    private DesktopSettings(SettingsFile file, ServiceSettings services)
    {
        _file = file;
        Services = services;
    }

    /// <summary>The settings of the game-service channels, the test defaults and the image limits.</summary>
    public ServiceSettings Services { get; }

    /// <summary>The file the settings come from, as the user edits it.</summary>
    public string FilePath => _file.ShownPath;

    /// <summary>Keys of the file that are no setting (a typo, most likely): they change nothing.</summary>
    public IReadOnlyList<string> UnknownKeys { get; private set; } = [];

    /// <summary>
    /// The largest window side: the frame is drawn into one image and shown as one texture, and graphics drivers
    /// take textures up to this size at least; far larger sizes fail in the driver on every frame.
    /// </summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Width in pixels of the module's screen in the window (also the headless frame width).</summary>
    public int WindowWidth => Int("windowWidth", 405, 64, MaxWindowSide);

    public int WindowHeight => Int("windowHeight", 720, 64, MaxWindowSide);

    public string WindowTitle => Text("windowTitle", "Lumo");

    /// <summary>Frames per second the window paces itself to.</summary>
    public int TargetFps => Int("targetFps", 60, 0);

    /// <summary>The scene loaded first; it must be one of the module's scenes.</summary>
    public string StartScene => Text("startScene", "GameEnter");

    /// <summary>How long a toast stays on screen.</summary>
    public float ToastSeconds => Int("toastMilliseconds", 2500, 0) / 1000f;

    /// <summary>Development outlines of the debug-draw layer on from the start (F3 toggles them in the window).</summary>
    public bool DebugOutlines => Bool("debugOutlines", false);

    /// <summary>The language the host sends with each open-game order, under "tornq-language".</summary>
    public string Language => Text("language", "zh-Hant");

    /// <summary>Base URL of the REST configuration the host sends; empty until one is set.</summary>
    public string RestHost => _file.Find("restHost") ?? string.Empty;

    /// <summary>Header texts of the REST configuration: a JSON object of texts (tokens belong in LUMO_REST_HEADERS, not in the file).</summary>
    public IReadOnlyDictionary<string, string> RestHeaders
    {
        get
        {
            string? text = _file.Find("restHeaders");
            if (string.IsNullOrEmpty(text))
            {
                return new Dictionary<string, string>();
            }

            // The value is never quoted back: it may hold a token.
            return ParseHeaders(text) ?? throw new InvalidDataException(_file.Describe("restHeaders") + " must be a JSON object of texts.");
        }
    }

    /// <summary>
    /// Reads the settings file (a missing file leaves every default) and the environment, and checks every value.
    /// <paramref name="editedFile"/> is the file the user edits when <paramref name="file"/> is the build's copy of it.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object of plain values, or a value is bad (the message names it).</exception>
    public static DesktopSettings Load(string file, IReadOnlyDictionary<string, string?> environment, string? editedFile = null)
    {
        SettingsFile source = SettingsFile.Load(file, name => environment.GetValueOrDefault(name), editedFile);
        var settings = new DesktopSettings(source, ServiceSettings.Load(source, null));
        settings.Validate();
        settings.UnknownKeys = source.UnreadKeys();
        return settings;
    }

    public static DesktopSettings FromProcess()
    {
        string copy = Path.Combine(AppContext.BaseDirectory, FileName);
        return Load(
            copy,
            Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value, StringComparer.Ordinal),
            EditedFile(copy));
    }

    /// <summary>
    /// The settings file of the source tree that the build copied to <paramref name="copy"/>, while the copy is the same
    /// as it: that is the file the user edits and every build copies again. Null when it is not there or differs.
    /// </summary>
    public static string? EditedFile(string copy)
    {
        string? source = typeof(DesktopSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(attribute => attribute.Key == SourceFileMetadata)?.Value;
        if (string.IsNullOrEmpty(source) || !File.Exists(source) || !File.Exists(copy))
        {
            return null;
        }

        return File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(copy)) ? source : null;
    }

    private void Validate()
    {
        _ = (WindowWidth, WindowHeight, WindowTitle, TargetFps, StartScene, ToastSeconds, DebugOutlines, Language, RestHost, RestHeaders);
    }

    private string Text(string key, string fallback) => _file.Find(key) is { Length: > 0 } value ? value : fallback;

    private bool Bool(string key, bool fallback)
    {
        if (_file.Find(key) is not { } text)
        {
            return fallback;
        }

        return text.ToLowerInvariant() switch
        {
            "true" or "1" => true,
            "false" or "0" => false,
            _ => throw new InvalidDataException($"{_file.Describe(key)} must be true or false, not \"{text}\"."),
        };
    }

    private int Int(string key, int fallback, int minimum, int maximum = int.MaxValue)
    {
        if (_file.Find(key) is not { } text)
        {
            return fallback;
        }

        string range = maximum == int.MaxValue ? $"of at least {minimum}" : $"from {minimum} to {maximum}";
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= minimum && value <= maximum
            ? value
            : throw new InvalidDataException($"{_file.Describe(key)} must be a whole number {range}, not \"{text}\".");
    }

    /// <summary>The JSON object of texts in <paramref name="text"/>, or null when it holds anything else.</summary>
    private static Dictionary<string, string>? ParseHeaders(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        try
        {
            if (JToken.ReadFrom(reader) is not JObject headers || reader.Read() || headers.Properties().Any(header => header.Value.Type != JTokenType.String))
            {
                return null;
            }

            return headers.Properties().ToDictionary(header => header.Name, header => (string)header.Value!, StringComparer.Ordinal);
        }
        catch (JsonReaderException)
        {
            return null;
        }
    }
}
