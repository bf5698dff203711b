using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumo.Desktop;

/// <summary>
/// Settings of the desktop program: the file lumo.settings.json beside the program (flat keys), each key
/// overridable by an environment variable named LUMO_ and the key in upper snake case
/// (windowWidth: LUMO_WINDOW_WIDTH).
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "lumo.settings.json";

    private readonly Dictionary<string, string> _values;

    private DesktopSettings(Dictionary<string, string> values)
    {
        _values = values;
    }

    /// <summary>Window width in pixels (also the headless frame width).</summary>
    public int WindowWidth => Int("windowWidth", 405, 64);

    public int WindowHeight => Int("windowHeight", 720, 64);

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
    public string RestHost => _values.GetValueOrDefault("restHost") ?? string.Empty;

    /// <summary>Header texts of the REST configuration: a JSON object of texts (tokens belong in LUMO_REST_HEADERS, not in the file).</summary>
    public IReadOnlyDictionary<string, string> RestHeaders
    {
        get
        {
            if (!_values.TryGetValue("restHeaders", out string? text) || text.Length == 0)
            {
                return new Dictionary<string, string>();
            }

            // The value is never quoted back: it may hold a token.
            string wrong = $"setting restHeaders ({EnvironmentName("restHeaders")}) must be a JSON object of texts";
            try
            {
                return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? throw new InvalidDataException(wrong);
            }
            catch (JsonException)
            {
                throw new InvalidDataException(wrong);
            }
        }
    }

    /// <summary>Reads the settings file (a missing file leaves every default) and the environment.</summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object of plain values.</exception>
    public static DesktopSettings Load(string file, IReadOnlyDictionary<string, string?> environment)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException(file + " must hold one JSON object");
                }

                foreach (JsonProperty property in document.RootElement.EnumerateObject())
                {
                    values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                }
            }
            catch (JsonException exception)
            {
                throw new InvalidDataException(file + " is not valid JSON: " + exception.Message, exception);
            }
        }

        foreach (string key in values.Keys.ToArray().Concat(KnownKeys))
        {
            if (environment.TryGetValue(EnvironmentName(key), out string? value) && value is not null)
            {
                values[key] = value;
            }
        }

        var settings = new DesktopSettings(values);
        settings.Validate();
        return settings;
    }

    public static DesktopSettings FromProcess() =>
        Load(
            Path.Combine(AppContext.BaseDirectory, FileName),
            Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value, StringComparer.Ordinal));

    /// <summary>LUMO_ followed by the key in upper snake case.</summary>
    public static string EnvironmentName(string key)
    {
        var name = new StringBuilder("LUMO_");
        for (int i = 0; i < key.Length; i++)
        {
            if (char.IsUpper(key[i]) && i > 0)
            {
                name.Append('_');
            }

            name.Append(char.ToUpperInvariant(key[i]));
        }

        return name.ToString();
    }

    private void Validate()
    {
        _ = (WindowWidth, WindowHeight, TargetFps, ToastSeconds, DebugOutlines, RestHeaders);
    }

    private static IEnumerable<string> KnownKeys => ["windowWidth", "windowHeight", "windowTitle", "targetFps", "startScene", "toastMilliseconds", "debugOutlines", "language", "restHost", "restHeaders"];

    private string Text(string key, string fallback) => _values.TryGetValue(key, out string? value) && value.Length > 0 ? value : fallback;

    private bool Bool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out string? text))
        {
            return fallback;
        }

        return text.ToLowerInvariant() switch
        {
            "true" or "1" => true,
            "false" or "0" => false,
            _ => throw new InvalidDataException($"setting {key} ({EnvironmentName(key)}) must be true or false, not '{text}'"),
        };
    }

    private int Int(string key, int fallback, int minimum)
    {
        if (!_values.TryGetValue(key, out string? text))
        {
            return fallback;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= minimum
            ? value
            : throw new InvalidDataException($"setting {key} ({EnvironmentName(key)}) must be a whole number of at least {minimum}, not '{text}'");
    }
}
