/*
 * Drives HostControls against a real Player without a window: keys and queued route texts go in,
 * and the tests read the messages published on the global event bus, the console text and the
 * module's singletons. Start must run first; it sets up the player, scenes, subscription and
 * controls. Routes are sent as frames advance, so each test steps the player before it looks for
 * results.
 */
using Lumo.Engine.Events;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Zorvik;

namespace Lumo.Desktop.Tests;

public sealed class HostControlsTests : IDisposable
{
    private readonly StringWriter _console = new();
    private readonly List<(int Type, int GameType, object? Language)> _published = [];
    /// <summary>
    /// Filled by Start, not by a constructor; the headers test never calls Start, which is why
    /// Dispose checks for null.
    /// </summary>
    private Player _player = null!;
    private HostControls? _controls;

    private HostControls Controls => _controls!;

    public void Dispose()
    {
        // The controls were built on the player, so they go first; the module's static state is
        // reset last, or the next test would inherit it.
        _controls?.Dispose();
        _player?.Dispose();
        ModuleState.Reset();
    }

    [Fact]
    public void A_mode_key_opens_that_mode_with_the_language_of_the_settings_once_the_start_scene_has_run()
    {
        Start(RuntimePlatform.Android, new() { ["LUMO_LANGUAGE"] = "zh-Hans" });

        Controls.OnKey(Key.D3);
        _player.Step();
        // The first frame belongs to the start scene, so the key press is still pending here and
        // goes out on the second.
        Assert.Empty(_published);
        _player.Step();

        // Key 3 travels as game type 2, while the console line shows the key's own number.
        Assert.Equal([(0, 2, (object?)"zh-Hans")], _published);
        Assert.Equal("zh-Hans", LumoIns.getInstance().gameLanguage);
        Assert.Equal("SkarnetDownload", SceneManager.GetActiveScene().Name);
        Assert.Contains("route: 3 Skarnet", _console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_rest_key_sends_the_configuration_of_the_settings_and_the_console_never_shows_it()
    {
        Start(RuntimePlatform.Other, new()
        {
            ["LUMO_REST_HOST"] = "https://api.example",
            ["LUMO_REST_HEADERS"] = """{"Authorization":"Bearer s3cret"}""",
        });

        Controls.OnKey(Key.N);
        _player.RunFrames(2);

        NetworkConfig config = NetworkManage.Instance!.config!;
        Assert.Equal("https://api.example", config.host);
        Assert.Equal(new Dictionary<string, string> { ["Authorization"] = "Bearer s3cret" }, config.header);
        // Comparing the whole output, not a part, proves that neither host nor header was printed.
        Assert.Equal("route: N REST\n", _console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Route_texts_of_the_command_line_are_sent_in_order_one_per_frame()
    {
        // Covers both spellings, a separate value and one joined by an equals sign, and ends with
        // text that is not valid JSON.
        DesktopOptions options = DesktopOptions.Parse(["--route", HostControls.OpenGame(3, "zh-Hans"), "--route=" + """{"type":1,"gameType":2}""", "--route", "{broken"]);
        Start(RuntimePlatform.Other, []);
        foreach (string route in options.Routes)
        {
            Controls.Queue(route);
        }

        _player.RunFrames(2);
        Assert.Equal([(0, 3, (object?)"zh-Hans")], _published);
        _player.RunFrames(2);

        Assert.Equal([(0, 3, (object?)"zh-Hans"), (1, 2, null)], _published);
        // Split yields one piece more than there are separators, so four pieces mean three lines:
        // the broken text is announced too, though it published nothing.
        Assert.Equal(3, _console.ToString().Split("route: command line").Length - 1);
    }

    [Fact]
    public void A_headers_setting_that_is_not_an_object_of_texts_is_refused_without_quoting_it()
    {
        var error = Assert.Throws<InvalidDataException>(() => DesktopSettings.Load("missing.json", new Dictionary<string, string?> { ["LUMO_REST_HEADERS"] = "Bearer s3cret" }));

        Assert.Contains("LUMO_REST_HEADERS", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", error.Message, StringComparison.Ordinal);
    }

    private void Start(RuntimePlatform platform, Dictionary<string, string?> environment)
    {
        _player = Player.Start(new PlayerOptions { Platform = platform, Quiet = true, FixedDeltaTime = 1f / 60f, ScreenWidth = 405, ScreenHeight = 720 });
        ModuleScenes.Register();
        SceneManager.Register("SkarnetDownload", _ => new GameObject("SkarnetDownloadRoot"));
        SceneManager.Register("NookleDownload", _ => new GameObject("NookleDownloadRoot"));
        // Subscribed before the scene loads so that no message is missed. A route without jsonRus
        // is recorded with a null language, as the second route text shows.
        EventBus.Global.Subscribe<RounteMsg>(message =>
            _published.Add((message.type, message.gameType, message.jsonRus?.GetValueOrDefault("tornq-language"))));
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        // The file name is one that should not exist, so the settings under test come from the
        // environment dictionary.
        _controls = new HostControls(_player, DesktopSettings.Load(Path.Combine(AppContext.BaseDirectory, "no-such-settings.json"), environment), _console);
    }
}
