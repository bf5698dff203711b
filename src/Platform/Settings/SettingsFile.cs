using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Settings;

/// <summary>
/// The program's settings file: one JSON object of flat keys, each key overridden by the environment variable
/// LUMO_ and the key in upper snake case (windowWidth: LUMO_WINDOW_WIDTH).
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "lumo.settings.json";

    private readonly JObject _file;
    private readonly Func<string, string?> _environment;
    private readonly string _path;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private readonly Lock _readLock = new();

    private SettingsFile(JObject file, Func<string, string?> environment, string path)
    {
        _file = file;
        _environment = environment;
        _path = path;
    }

    /// <summary>The folder of the file named in messages, against which a setting's relative paths are taken.</summary>
    public string Folder => Path.GetDirectoryName(Path.GetFullPath(_path)) ?? ".";

    /// <summary>
    /// Reads the file at <paramref name="path"/> (an absent file holds no keys) under the environment's overrides.
    /// <paramref name="editedPath"/> is the file the user edits when <paramref name="path"/> is a build's copy of
    /// it: messages name it, and relative paths are taken from its folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not one JSON object.</exception>
    public static SettingsFile Load(string path, Func<string, string?> environment, string? editedPath = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(environment);
        string named = editedPath ?? path;
        return new SettingsFile(File.Exists(path) ? ReadObject(path, named) : new JObject(), environment, named);
    }

    /// <summary>LUMO_ followed by the key in upper snake case.</summary>
    public static string VariableName(string key)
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

    /// <summary>
    /// The value in force: the variable's when it is set, else the file's (a text as it stands, any other value as
    /// its JSON); null when neither holds the key.
    /// </summary>
    public string? Find(string key)
    {
        lock (_readLock)
        {
            _read.Add(key);
        }

        if (_environment(VariableName(key)) is { } overridden)
        {
            return overridden;
        }

        return FileValue(key) switch
        {
            null => null,
            { Type: JTokenType.String } text => (string)text!,

            // Whole numbers and flags are spelled as their JSON without the writer, whose first use costs the start.
            JValue { Type: JTokenType.Integer, Value: IFormattable number } => number.ToString(null, CultureInfo.InvariantCulture),
            JValue { Type: JTokenType.Boolean, Value: bool flag } => flag ? "true" : "false",
            JToken other => other.ToString(Formatting.None),
        };
    }

    /// <summary>The value in force, or <paramref name="fallback"/> when neither the variable nor the file holds the key.</summary>
    /// <exception cref="InvalidDataException">The file holds an object or an array under the key.</exception>
    public string Text(string key, string fallback)
    {
        if (_environment(VariableName(key)) is null && FileValue(key)?.Type is JTokenType.Object or JTokenType.Array)
        {
            throw new InvalidDataException(Describe(key) + " must be a text.");
        }

        return Find(key) ?? fallback;
    }

    /// <exception cref="InvalidDataException">The value in force is not a 32-bit integer (the message quotes it).</exception>
    public int Integer(string key, int fallback)
    {
        string text = Text(key, fallback.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new InvalidDataException(Describe(key) + " must be a 32-bit integer, not \"" + text + "\".");
        }

        return value;
    }

    /// <summary>The keys of the file that nothing has looked up so far, in the file's order.</summary>
    public IReadOnlyList<string> UnreadKeys()
    {
        lock (_readLock)
        {
            return _file.Properties().Select(property => property.Name).Where(key => !_read.Contains(key)).ToArray();
        }
    }

    /// <summary>The file named in messages: the one the user edits.</summary>
    public string ShownPath => _path;

    /// <summary>Where the value in force comes from, for an error: the variable when it is set, else the file's key.</summary>
    public string Describe(string key)
    {
        string variable = VariableName(key);
        return _environment(variable) is null
            ? "The setting " + key + " of " + _path
            : "The environment variable " + variable;
    }

    private JToken? FileValue(string key)
    {
        JToken? token = _file[key];
        return token is null || token.Type == JTokenType.Null ? null : token;
    }

    private static JObject ReadObject(string path, string named)
    {
        try
        {
            // Texts stay as written (no date parsing) and a fraction keeps its digits (500.0 is no whole number).
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path)))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            JObject file = JObject.Load(reader, new JsonLoadSettings { CommentHandling = CommentHandling.Ignore });
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonReaderException("Additional text after the object at line " + reader.LineNumber + ".");
                }
            }

            return file;
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException("The settings file " + named + " is not a JSON object: " + e.Message, e);
        }
    }
}
