/*
 * Checks what the route object does with the host's JSON messages: which are published on the bus,
 * which change scenes and module state, and which are refused with a warning. Except for the
 * start-scene test, the tests call PlaceRouteInBareScene, send text by send-message or call the
 * route directly, then read what LumoTest recorded: Published, Host.Actions, Lines and the loaded
 * scenes. Setup order matters: UsePlatform replaces the player and drops the records, so it comes
 * before placing the route, adding components and subscribing to the bus.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Events;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Zorvik;

namespace Lumo.Module.Tests.host;

public sealed class RouteTests : LumoTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the call list starts empty;
    /// within a case it is not cleared and keeps growing.
    /// </summary>
    private readonly RecordingMode _mode = new();

    /// <summary>
    /// Columns are platform, type, game type, scenes loaded afterwards, state afterwards, and calls
    /// on the mode. The state is set to game before sending, so only a row expecting awit shows a
    /// change. For instance (-1, 0) releases the loader, then the connection, and gives awit, while
    /// (-1, 2) leaves everything as it was.
    /// </summary>
    public static TheoryData<RuntimePlatform, int, int, string[], LumoGameState, string[]> Messages => new()
    {
        // Open a game: only published; the route itself opens nothing (no controller in this scene).
        { RuntimePlatform.Android, 0, 0, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
        { RuntimePlatform.Other, 0, 0, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
        { RuntimePlatform.Android, 1, 2, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
        { RuntimePlatform.Other, 1, 2, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },

        // Leave: on Android the connection is told and the idle scene replaces the loaded ones; elsewhere only published.
        { RuntimePlatform.Android, -100, 0, ["DontDestroyOnLoad", "AndroidEmpty"], LumoGameState.game, ["disposed 4"] },
        { RuntimePlatform.IPhonePlayer, -100, 0, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
        { RuntimePlatform.Other, -100, 0, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },

        // Release with game type 0, on every platform: back to waiting, the record released and kept, the idle scene.
        { RuntimePlatform.Android, -1, 0, ["DontDestroyOnLoad", "AndroidEmpty"], LumoGameState.awit, ["loader release", "connecter release"] },
        { RuntimePlatform.Other, -1, 0, ["DontDestroyOnLoad", "AndroidEmpty"], LumoGameState.awit, ["loader release", "connecter release"] },
        { RuntimePlatform.Android, -1, 2, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
        { RuntimePlatform.Other, -1, 2, ["DontDestroyOnLoad", "Bare"], LumoGameState.game, [] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_is_published_first_and_only_leave_and_release_act_on_scenes_and_state(
        RuntimePlatform platform, int type, int gameType, string[] scenes, LumoGameState state, string[] modeCalls)
    {
        UsePlatform(platform);
        PlaceRouteInBareScene();
        var order = new List<string>();
        // Notes the active scene at the moment of delivery. A leave on Android ends in
        // AndroidEmpty, so "published with Bare" proves that publishing came before the scene
        // change.
        EventBus.Global.Subscribe<RounteMsg>(_ => order.Add("published with " + SceneManager.GetActiveScene().Name));
        // ModuleState.Reset leaves awit, which is also what a release produces; starting from game
        // makes that transition visible.
        Ins.lumoState = LumoGameState.game;
        _mode.Register(LumoGameMode.Tarvelle);

        SendRoute(type, gameType);

        // One entry is expected although StartPlayer has subscribed twice, once from the
        // constructor and once from UsePlatform, so the first subscription must end with the
        // disposed player scope.
        Assert.Equal([(type, gameType)], Published);
        Assert.Equal(["published with Bare"], order);
        // DontDestroyOnLoad is listed because the route object was moved there, which is also why
        // the route outlives the replacement of Bare.
        Assert.Equal(scenes, LoadedScenes());
        Assert.Equal(state, Ins.lumoState);
        Assert.Equal(modeCalls, _mode.Calls);
        // Releasing a mode calls release on its parts but leaves the record registered as the
        // current one.
        Assert.NotNull(Ins.getCurrentModeBean());
        Assert.DoesNotContain(Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Leave_and_release_reach_the_host_in_order_through_the_start_scene_on_android()
    {
        UsePlatform(RuntimePlatform.Android);
        StartModule();
        _mode.Register(LumoGameMode.Tarvelle);

        SendRoute(-100, 0);
        // The idle scene's controller logs its Start only once a frame has run, and the expected
        // host list ends with that line.
        Player.Step();
        Assert.Equal(["disposed 4"], _mode.Calls);
        Assert.Equal([("101", "Sound reset"), ("101", "GameEnterController OnDestroy222"), ("101", "AndroidEmptController Start")], Host.Actions);

        Host.Actions.Clear();
        SendRoute(-1, 0);
        // Calls still holds the earlier "disposed 4", so this list is cumulative, whereas the host
        // actions were cleared before the second message.
        Assert.Equal(["disposed 4", "loader release", "connecter release"], _mode.Calls);
        // No frame is stepped after the release, so the list ends with the old idle controller's
        // OnDestroy and has no new Start line, even though AndroidEmpty is still loaded.
        Assert.Equal([("101", "releaseModeTarvelle"), ("101", "Sound reset"), ("101", "AndroidEmptController OnDestroy")], Host.Actions);
        Assert.Equal(["DontDestroyOnLoad", ModuleScenes.AndroidEmpty], LoadedScenes());
    }

    [Fact]
    public void A_published_message_carries_its_payload_values_as_the_json_reader_gives_them()
    {
        PlaceRouteInBareScene();
        RounteMsg? seen = null;
        EventBus.Global.Subscribe<RounteMsg>(message => seen = message);

        SendRoute("""{"type":1,"gameType":2,"jsonRus":{"hot":"12","onLineCount":3,"isMute":true,"rate":1.5,"day":"2024-01-02T03:04:05Z","nested":{"a":[1]},"none":null}}""");

        Assert.NotNull(seen);
        Dictionary<string, object?> payload = seen.jsonRus!;
        Assert.Equal("12", payload["hot"]);
        // Json.NET reads an integer into an object-typed value as a long, so an int 3 would not
        // match here.
        Assert.Equal(3L, payload["onLineCount"]);
        Assert.Equal(true, payload["isMute"]);
        Assert.Equal(1.5, payload["rate"]);
        // Json.NET would by default turn ISO date text into a DateTime; the payload must keep the
        // text exactly as sent.
        Assert.Equal("2024-01-02T03:04:05Z", payload["day"]);
        Assert.Equal("""{"a":[1]}""", Newtonsoft.Json.JsonConvert.SerializeObject(payload["nested"]));
        // The indexer throws for a missing key, so this also proves that a null member stays in
        // the payload as an entry.
        Assert.Null(payload["none"]);
    }

    /// <summary>
    /// Texts that fail as a route message: no JSON at all, JSON that is not an object, members of
    /// the wrong type, cut-off or malformed objects, and a complete message followed by a second
    /// one, where neither may take effect. The -2 rows fail at this level too, because jsonRus is
    /// not an object or the text itself is broken.
    /// </summary>
    public static TheoryData<string?> Unreadable => new()
    {
        "not json",
        "",
        null,
        "null",
        "[1,2]",
        "\"text\"",
        """{"type":"Bearer s3cret","gameType":0}""",
        """{"type":1.5}""",
        """{"type":-2,"jsonRus":"s3cret"}""",
        """{"type":-2,"jsonRus":[1]}""",
        """{"type":-2,"jsonRus":{"header":{"Authorization":"Bearer s3cret"}""",
        """{"type":7,"gameType":9,"jsonRus":{"a":[""",
        """{"type":7,"gameType":9,"jsonRus":{"a":{"b":["s3cret",""",
        """{"type":1,"gameType":2} {"type":-1}""",
        """{"type":0,"gameType":0,"jsonRus":{"NullReferenceException":}}""",
        """{"type":0,"gameType":0,"jsonRus":{"a":[{"NullReferenceException":[}]}}""",
        """{"NullReferenceException":}""",
        """{"type":-2,"jsonRus":{"header":{"NullReferenceException":}}}""",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_text_that_is_not_a_route_message_is_one_engine_warning_and_reaches_neither_the_bus_nor_the_host(string? json)
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceRouteInBareScene();
        // With this component present, the empty host list below also covers whatever it does with
        // the warning during the two frames.
        new GameObject(nameof(LogMessageRece)).AddComponent<LogMessageRece>();
        Ins.lumoState = LumoGameState.game;

        SendRoute(json!);
        Player.RunFrames(2);

        Assert.Empty(Published);
        Assert.Empty(Host.Actions);
        (string text, LogType type) = Assert.Single(Lines);
        Assert.Equal(LogType.Warning, type);
        Assert.StartsWith("Route receiveMessages: the route message is not readable", text);
        // The warning must not quote the input; s3cret stands in for credentials that a message
        // could carry.
        Assert.DoesNotContain("s3cret", text);
        Assert.DoesNotContain("NullReferenceException", text);
        Assert.Equal(["DontDestroyOnLoad", "Bare"], LoadedScenes());
        Assert.Equal(LumoGameState.game, Ins.lumoState);
    }

    /// <summary>
    /// Positions count the characters read before the failure. In the first text the colon after
    /// the unknown name is character 59 and a value should follow, hence position 59; in the fourth
    /// the same colon is character 26. Only names the records declare, such as jsonRus, type and
    /// header, may appear, so the payload's own keys are left out of the path.
    /// </summary>
    public static TheoryData<string, string> Placed => new()
    {
        { """{"type":0,"gameType":0,"jsonRus":{"NullReferenceException":}}""", "the route message is not readable at 'jsonRus', line 1, position 59" },
        { """{"type":0,"jsonRus":{"a":{"NullReferenceException":[}}}""", "the route message is not readable at 'jsonRus', line 1, position 52" },
        { "{\n\"type\":\n\"x\"}", "the route message is not readable at 'type', line 3, position 3" },
        { """{"NullReferenceException":}""", "the route message is not readable at line 1, position 26" },
        { """{"type":-2,"jsonRus":{"header":{"NullReferenceException":{}}}}""", "the REST configuration is not readable at 'header'" },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void A_bad_text_is_placed_by_its_position_and_the_records_own_member_names_and_never_reaches_the_host(string json, string expected)
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceRouteInBareScene();
        new GameObject(nameof(LogMessageRece)).AddComponent<LogMessageRece>();

        SendRoute(json);
        Player.RunFrames(2);

        (string text, LogType type) = Assert.Single(Lines);
        Assert.Equal(LogType.Warning, type);
        Assert.Equal("Route receiveMessages: " + expected, text);
        Assert.Empty(Host.Actions);
    }

    [Fact]
    public void Member_names_are_the_records_field_names_letter_for_letter()
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceRouteInBareScene();
        NetworkManage network = new GameObject("NetworkManage").AddComponent<NetworkManage>();
        var seen = new List<RounteMsg>();
        EventBus.Global.Subscribe<RounteMsg>(seen.Add);
        Ins.lumoState = LumoGameState.game;
        _mode.Register(LumoGameMode.Tarvelle);

        // Neither name matches, so both fields keep 0 and the message arrives as (0, 0). Matching
        // without regard to case would make it a release, which the state and the empty call list
        // below rule out.
        SendRoute("""{"TYPE":-1,"GameType":0}""");
        SendRoute("""{"TYPE":0,"GameType":3,"JsonRus":{"a":1}}""");
        // The misspelt HOST comes first and the exact host last, so the configuration must take
        // the second address; Header is ignored and leaves header null.
        SendRoute("""{"type":-2,"gameType":0,"jsonRus":{"HOST":"https://other.example","Header":{"X-Id":"7"},"host":"https://api.example"}}""");
        SendRoute("""{"type":1,"gameType":2,"jsonRus":{"ROOTNAME":"大厅","RootId":"9","rootName":"房间"}}""");

        Assert.Equal([(0, 0), (0, 0), (-2, 0), (1, 2)], Published);
        Assert.Null(seen[1].jsonRus);
        Assert.Equal(LumoGameState.game, Ins.lumoState);
        Assert.Empty(_mode.Calls);
        Assert.Equal("https://api.example", network.config!.host);
        Assert.Null(network.config.header);
        Assert.True(SkarnetRoomInfo.TryRead(seen[3], out SkarnetRoomInfoModel? room));
        Assert.Equal(("房间", null), (room.rootName, room.rootId));
        Assert.DoesNotContain(Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Route_messages_payloads_and_host_texts_ignore_the_global_json_defaults_of_game_logic()
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceRouteInBareScene();
        NetworkManage network = new GameObject("NetworkManage").AddComponent<NetworkManage>();
        var seen = new List<RounteMsg>();
        EventBus.Global.Subscribe<RounteMsg>(seen.Add);
        Func<JsonSerializerSettings>? before = JsonConvert.DefaultSettings;
        // Each setting would show if it leaked in: unknown members would be refused, rootName
        // would be looked up as root_name, the date text would be parsed, and the host text would
        // be indented with its Chinese characters escaped.
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            ContractResolver = new DefaultContractResolver { NamingStrategy = new SnakeCaseNamingStrategy(true, true) },
            DateParseHandling = DateParseHandling.DateTime,
            FloatParseHandling = FloatParseHandling.Decimal,
            NullValueHandling = NullValueHandling.Ignore,
            Formatting = Formatting.Indented,
            StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
        };
        try
        {
            // Raw text is sent because the overload taking a payload serializes through
            // JsonConvert, which would itself apply these defaults and write game_type.
            SendRoute("""{"type":1,"gameType":2,"extra":1,"jsonRus":{"rootName":"房间","hot":"2024-01-02T03:04:05Z","unknown":1.5}}""");
            SendRoute("""{"type":0,"gameType":3}""");
            SendRoute("""{"type":-2,"gameType":0,"jsonRus":{"host":"https://api.example","header":{"X-Id":"7"},"extra":true}}""");
            ClientActionHandler.analytics("打开", new Dictionary<string, string> { ["gameType"] = "2" });
        }
        finally
        {
            // DefaultSettings is static for the process, so it is put back even when a send
            // throws; otherwise later tests would inherit it.
            JsonConvert.DefaultSettings = before;
        }

        Assert.Equal([(1, 2), (0, 3), (-2, 0)], Published);
        Assert.True(SkarnetRoomInfo.TryRead(seen[0], out SkarnetRoomInfoModel? room));
        Assert.Equal(("房间", "2024-01-02T03:04:05Z"), (room.rootName, room.hot));
        Assert.Equal("https://api.example", network.config!.host);
        Assert.Equal(new Dictionary<string, string> { ["X-Id"] = "7" }, network.config.header);
        Assert.Contains(("10002", """{"track":"打开","properties":{"gameType":"2"}}"""), Host.Actions);
        Assert.DoesNotContain(Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_rest_configuration_replaces_the_helpers_configuration_and_an_unreadable_one_keeps_the_old_without_telling_the_host()
    {
        UsePlatform(RuntimePlatform.Android);
        PlaceRouteInBareScene();
        new GameObject(nameof(LogMessageRece)).AddComponent<LogMessageRece>();
        NetworkManage network = new GameObject("NetworkManage").AddComponent<NetworkManage>();

        SendRoute(-2, 0, new() { ["host"] = "https://api.example", ["header"] = new Dictionary<string, string> { ["Authorization"] = "Bearer s3cret", ["X-Id"] = "7" } });
        NetworkConfig first = network.config!;
        Assert.Equal("https://api.example", first.host);
        Assert.Equal(new Dictionary<string, string> { ["Authorization"] = "Bearer s3cret", ["X-Id"] = "7" }, first.header);

        // The host value is readable but a header value is an object where text is required, so
        // the configuration is refused as a whole.
        SendRoute("""{"type":-2,"jsonRus":{"host":"https://other.example","header":{"Authorization":{"token":"s3cret"}}}}""");
        // The same instance proves that nothing was applied in part, not even the new host.
        Assert.Same(first, network.config);
        (string text, LogType type) = Assert.Single(Lines, l => l.Type is LogType.Warning or LogType.Error);
        Assert.Equal(LogType.Warning, type);
        Assert.StartsWith("Route receiveMessages: the REST configuration is not readable at 'header'", text);
        Assert.DoesNotContain("s3cret", text);

        SendRoute(-2, 0, new() { ["host"] = "https://third.example" });
        Assert.Equal("https://third.example", network.config!.host);
        // A new configuration replaces the old one without merging, so the headers sent earlier
        // are gone.
        Assert.Null(network.config.header);

        SendRoute(-2, 0);
        // A configuration message without a payload clears the configuration.
        Assert.Null(network.config);
        // The refused configuration counts too: its route message was readable and was published
        // before the payload was read as a configuration.
        Assert.Equal(4, Published.Count);
        Assert.DoesNotContain(Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
        Assert.Empty(Host.Actions);
    }

    [Fact]
    public void Create_scene_loads_the_download_scene_next_to_the_loaded_ones()
    {
        PlaceRouteInBareScene();
        RegisterModeScenes("SkarnetDownload");
        Route route = Route.Instance!;

        route.createLumoScene(new RounteMsg { gameType = 2 });
        // Game type 9 yields an empty scene name; the engine logs an error, nothing is thrown and
        // the loaded scenes stay as they were.
        route.createLumoScene(new RounteMsg { gameType = 9 });

        Assert.Equal(["DontDestroyOnLoad", "Bare", "SkarnetDownload"], LoadedScenes());
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.Contains("Scene '' cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Auto_destroy_destroys_the_routes_object_and_logs_the_release()
    {
        PlaceRouteInBareScene();
        // Kept in a local because Instance is null once the route has been destroyed.
        Route route = Route.Instance!;

        route.autoDestroy();

        Assert.True(route.GameObject.IsDestroyed);
        Assert.Null(Route.Instance);
        // The whole log can be compared because PlaceRouteInBareScene cleared the lines; both are
        // written during the call, with no frame stepped.
        Assert.Equal(["绑定脚本的单列释放了", " Route 释放了"], Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Gives the route a scene without the start scene's controllers, so that any effect seen comes
    /// from the route. The object needs exactly this name, since SendRoute addresses it by name.
    /// </summary>
    private void PlaceRouteInBareScene()
    {
        SceneManager.LoadScene("Bare", _ =>
        {
            var routeObject = new GameObject(ModuleScenes.RouteObjectName);
            routeObject.AddComponent<Route>();
            SceneManager.DontDestroyOnLoad(routeObject);
        }, LoadSceneMode.Single);
        // Drops what loading and placing logged, so tests can count lines from here.
        Lines.Clear();
    }
}
