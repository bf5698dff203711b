/*
 * Checks how SettingsFile answers for a key: from an environment variable first, then from the
 * JSON file, then from the caller's fallback, and which of these its errors name. Most tests go
 * through the private Load helper, which writes the given JSON into a temporary folder and hands
 * SettingsFile a lookup over a dictionary. Process variables therefore play no part, and a test
 * sets a variable by filling the dictionary.
 */
using Lumo.Platform.Settings;

namespace Lumo.Platform.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder and the variables are not
    /// shared between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-settings-file-").FullName;
    private readonly Dictionary<string, string> _environment = [];

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("windowWidth", "LUMO_WINDOW_WIDTH")]
    [InlineData("restHeaders", "LUMO_REST_HEADERS")]
    [InlineData("grpcTargetNameOverride", "LUMO_GRPC_TARGET_NAME_OVERRIDE")]
    public void A_key_is_overridden_by_its_upper_snake_case_variable(string key, string variable)
    {
        Assert.Equal(variable, SettingsFile.VariableName(key));
    }

    [Fact]
    public void The_variable_wins_over_the_file_and_values_read_as_written()
    {
        _environment["LUMO_TITLE"] = "from-env";
        // An empty variable still counts as set: "empty" reads as "" below, not as the file's
        // text.
        _environment["LUMO_EMPTY"] = "";
        SettingsFile settings = Load("""
            {
              // comments are allowed
              "title": "from-file",
              "empty": "from-file",
              "width": 500,
              "below": -3,
              "huge": 123456789012345678901234567890,
              "scale": 1.50,
              "outlines": true,
              "sound": false,
              "headers": { "a": "b" },
              "released": "2020-01-02T03:04:05",
              "nothing": null
            }
            """);

        // Values keep the file's spelling: 1.50 does not become 1.5, the 30-digit number is not
        // rounded, and the date stays plain text. An object comes back as compact JSON, while a
        // JSON null and an absent key both give null.
        Assert.Equal(
            ["from-env", "", "500", "-3", "123456789012345678901234567890", "1.50", "true", "false", """{"a":"b"}""", "2020-01-02T03:04:05", null, null],
            new[] { "title", "empty", "width", "below", "huge", "scale", "outlines", "sound", "headers", "released", "nothing", "absent" }.Select(settings.Find));
        Assert.Equal(("fallback", 500, 7), (settings.Text("nothing", "fallback"), settings.Integer("width", 1), settings.Integer("absent", 7)));
    }

    [Fact]
    public void An_error_names_where_the_value_in_force_comes_from()
    {
        _environment["LUMO_COUNT"] = "many";
        string path = Path.Combine(_folder, SettingsFile.FileName);
        SettingsFile settings = Load("""{ "count": 3, "name": { "nested": 1 }, "size": "big" }""");

        // The file's 3 would be valid, but the variable is in force, so the error blames the
        // variable and quotes its text.
        Assert.Equal("The environment variable LUMO_COUNT must be a 32-bit integer, not \"many\".", Assert.Throws<InvalidDataException>(() => settings.Integer("count", 0)).Message);
        Assert.Equal("The setting name of " + path + " must be a text.", Assert.Throws<InvalidDataException>(() => settings.Text("name", "")).Message);
        Assert.Equal("The setting size of " + path, settings.Describe("size"));
    }

    /// <summary>
    /// In order: an object cut short, an array as root, a second object after the first, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": """)]
    [InlineData("""[ 1, 2 ]""")]
    [InlineData("""{ "a": 1 } { "b": 2 }""")]
    [InlineData("")]
    public void A_file_that_is_not_one_json_object_is_refused_with_its_path(string json)
    {
        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => Load(json));

        Assert.StartsWith("The settings file " + Path.Combine(_folder, SettingsFile.FileName) + " is not a JSON object", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_absent_file_holds_no_keys()
    {
        SettingsFile settings = SettingsFile.Load(Path.Combine(_folder, "absent.json"), _ => null);

        Assert.Equal((null, "fallback"), (settings.Find("title"), settings.Text("title", "fallback")));
    }

    private SettingsFile Load(string json)
    {
        string path = Path.Combine(_folder, SettingsFile.FileName);
        File.WriteAllText(path, json);
        // A name missing from the dictionary yields null, which stands for a variable that is not
        // set.
        return SettingsFile.Load(path, name => _environment.GetValueOrDefault(name));
    }
}
