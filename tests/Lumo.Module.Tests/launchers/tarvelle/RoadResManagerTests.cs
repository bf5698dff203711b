/*
 * Checks the preload of the Tarvelle board: how RoadResManager places sprites, fills the land
 * table, reports failures, translates texts and lets go of everything. Open builds a content scope
 * from BoardContent together with a text store and a launcher. The test then starts LoadSprites or
 * loadResources and pumps frames until the launcher's callback is recorded. RoadResManager is a
 * singleton shared by the whole process, so Dispose releases it after each test. Preloaded bundles
 * the usual sequence.
 */
using Lumo.Engine.Scenes;
using Lumo.Module.Tests.services;

namespace Lumo.Module.Tests.launchers.tarvelle;

public sealed class RoadResManagerTests : IDisposable
{
    /// <summary>
    /// The order matters: the expected backgrounds 14, 13, 12 and 15 are picked by the index of the
    /// colour.
    /// </summary>
    private static readonly string[] s_colours = ["_green", "_red", "_blue", "_yellow"];

    /// <summary>
    /// These stay null until Open runs, so a test must call it, directly or through Preloaded,
    /// before using Content or Launcher.
    /// </summary>
    private ContentScope? _content;
    private TextResLoader? _store;
    private BoardLauncher? _launcher;

    private ContentScope Content => _content!;

    private BoardLauncher Launcher => _launcher!;

    public void Dispose()
    {
        // Release comes before the content is disposed, because it hands the sprites back to the
        // loader that lives there. It also detaches the instance, so the next test starts with a
        // fresh one.
        RoadResManager.getInstance().release();
        _content?.Dispose();
    }

    [Fact]
    public void The_preload_places_each_group_by_its_sprite_numbers_and_tells_the_launcher_once_when_all_are_in()
    {
        Open();
        RoadResManager board = RoadResManager.getInstance();

        Launcher.StartTask(board.loadResources(Launcher));

        // Loading needs further frames, so starting the task must not call back yet.
        Assert.Empty(Launcher.Calls);
        Assert.True(Content.Pump(() => Launcher.Calls.Count > 0));
        // Extra frames would expose a second callback.
        Content.Player.RunFrames(5);
        // hasInit is still false inside the callback and true once the preload is finished, so a
        // launcher can't rely on it in onLoad.
        Assert.Equal([(0, false, null)], Launcher.Calls);
        Assert.True(board.hasInit);

        // The number at the end of a name picks the slot. again_3 comes later in the source than
        // place_group_3 and replaces it; place_group_16, bg and _7 find no slot.
        string[] backgrounds = [.. Enumerable.Range(0, 16).Select(i => i == 3 ? "again_3" : $"place_group_{i}")];
        Assert.Equal(backgrounds, board.getBGColors()!.Select(s => s?.Name));
        // own_red has no number and lands in slot 0, while own_5 lies beyond the five slots and is
        // dropped.
        Assert.Equal(["own_red", "own_1", "own_2", "own_3", "own_4"], board.getOwnColors()!.Select(s => s?.Name));
        Assert.Equal("img_road_reward_card", board.getRewardCardSprite()?.Name);

        string[] groupLines = [.. Content.HostLog.Where(l => l.Contains("log ") || l.StartsWith("owned", StringComparison.Ordinal))];
        // One line for each of the four groups and one for the reward card.
        Assert.Equal(5, groupLines.Length);
        Assert.Contains("owned rewardLoadResult", groupLines);
    }

    [Fact]
    public void A_preload_of_groups_already_loaded_completes_within_the_first_step_of_its_task()
    {
        Open();
        RoadResManager board = RoadResManager.getInstance();
        board.LoadSprites(Launcher);
        Assert.True(Content.Pump(() => Launcher.Calls.Count > 0));
        Content.Lines.Clear();

        Launcher.StartTask(board.loadResources(Launcher));

        // No pump is needed: with the groups already loaded, the callback comes before StartTask
        // returns. hasInit is true this time because the first preload set it.
        Assert.Equal([(0, false, null), (0, true, null)], Launcher.Calls);
        // The lines come in a fixed order, and the first must name the test's own thread.
        Assert.Equal(
            [$"5log bg ; {Environment.CurrentManagedThreadId}", "log txt4", "log fg3", "owned index2", "owned rewardLoadResult"],
            Content.HostLog);
    }

    [Fact]
    public void The_land_table_has_the_board_squares_with_their_sprites()
    {
        RoadResManager board = Preloaded();

        (string Id, string Bg, string Txt, string? Fg)[] rows =
        [
            ("land_0", "place_group_11", "txt_41", "fg_10"),
            ("land_1", "place_group_5", "txt_40", null),
            ("land_4_red", "place_group_13", "txt_37", "fg_6"),
            ("land_5", "place_group_0", "txt_22", null),
            ("land_10", "place_group_8", "txt_38", "fg_0"),
            ("land_10_green", "place_group_14", "txt_23", "fg_8"),
            ("land_19", "place_group_10", "txt_6", "fg_1"),
            ("land_21", "again_3", "txt_3", null),
            ("land_23_blue", "place_group_12", "txt_20", "fg_11"),
            ("land_26", "place_group_7", "txt_13", null),
            ("land_27_yellow", "place_group_15", "txt_44", "fg_7"),
        ];
        foreach ((string id, string bg, string txt, string? fg) in rows)
        {
            RoadResBean row = board.getResBean(id);
            Assert.Equal((id, bg, txt, fg, fg is not null), (id, row.getBg()?.Name, row.getTxt()?.Name, row.getFg()?.Name, row.isSpecialBlock()));
        }

        // Every square 0 to 27, and colour variants on exactly 4, 7, 10, 16, 23 and 27, drawn on backgrounds 14, 13, 12 and 15.
        var squares = new List<RoadResBean>();
        for (int square = 0; square < 28; square++)
        {
            squares.Add(board.getResBean($"land_{square}"));
            bool hasVariants = square is 4 or 7 or 10 or 16 or 23 or 27;
            for (int colour = 0; colour < s_colours.Length; colour++)
            {
                string id = $"land_{square}{s_colours[colour]}";
                if (!hasVariants)
                {
                    // A square without variants must reject all four colours, not fall back to its
                    // plain entry.
                    Assert.Throws<KeyNotFoundException>(() => board.getResBean(id));
                    continue;
                }

                RoadResBean variant = board.getResBean(id);
                squares.Add(variant);
                Assert.Equal(new[] { "place_group_14", "place_group_13", "place_group_12", "place_group_15" }[colour], variant.getBg()?.Name);
            }
        }

        // 28 plain squares and 4 colours for each of 6 squares make 52 entries.
        Assert.Equal((52, 33), (squares.Count, squares.Count(s => s.isSpecialBlock())));
        Assert.All(squares, s => Assert.Equal(s.isSpecialBlock(), s.getFg() is not null));
        Assert.All(squares, s => Assert.NotNull(s.getTxt()));
    }

    [Theory]
    [InlineData("land_5_red")]
    [InlineData("land_28")]
    [InlineData("land_4_purple")]
    [InlineData("")]
    public void A_square_id_outside_the_land_table_is_not_found(string id)
    {
        Open();
        // Before a preload the table is empty, so even a valid id is not found.
        Assert.Throws<KeyNotFoundException>(() => RoadResManager.getInstance().getResBean("land_0"));

        RoadResManager board = Preloaded(open: false);

        Assert.Throws<KeyNotFoundException>(() => board.getResBean(id));
    }

    /// <summary>
    /// The traditional texts need both conditions: a language other than zh-Hans and the Tarvelle
    /// tables loaded. With zh-Hant but no tables, the simplified group is used.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant", true, "tw_37")]
    [InlineData("en", true, "tw_37")]
    [InlineData("zh-Hans", true, "txt_37")]
    [InlineData("zh-Hant", false, "txt_37")]
    public void The_text_group_follows_the_language_once_the_tarvelle_tables_are_in(string language, bool tables, string text)
    {
        Open();
        // Language and tables are set before the preload, which is when the text group is chosen.
        LumoIns.getInstance().gameLanguage = language;
        if (tables)
        {
            RoadResManager.getInstance().initLocalizationTxt();
        }

        RoadResManager board = Preloaded(open: false);

        Assert.Equal(text, board.getResBean("land_4_red").getTxt()?.Name);
    }

    /// <summary>
    /// The reward card is absent from this list because the board can do without it.
    /// </summary>
    [Theory]
    [InlineData("place_group")]
    [InlineData("place_txt_group")]
    [InlineData("place_fg_group")]
    [InlineData("place_own_state_group")]
    public void A_group_that_does_not_load_is_reported_to_the_launcher_and_the_host(string key)
    {
        Open(BoardContent.Without(key));
        RoadResManager board = RoadResManager.getInstance();

        Launcher.StartTask(board.loadResources(Launcher));

        Assert.True(Content.Pump(() => Launcher.Calls.Count > 0));
        Content.Player.RunFrames(5);
        (int type, bool hasInit, string? error) = Assert.Single(Launcher.Calls);
        // A failed group still ends in exactly one callback, but with LoadFailed, and hasInit
        // stays false after it.
        Assert.Equal((RoadResManager.LoadFailed, false, false), (type, hasInit, board.hasInit));
        Assert.Equal("board sprites not loaded: " + key, error);
        Assert.Contains("RoadResManager load failed: " + key, Content.HostLog);
        Assert.Throws<KeyNotFoundException>(() => board.getResBean("land_0"));
    }

    [Fact]
    public void A_preload_after_a_failed_one_counts_afresh()
    {
        Open(BoardContent.Without("place_fg_group"));
        RoadResManager board = RoadResManager.getInstance();
        board.LoadSprites(Launcher);
        Assert.True(Content.Pump(() => Launcher.Calls.Count > 0));

        // Every group is cached by now, the failed one too, so the second preload answers within the call.
        board.LoadSprites(Launcher);

        Assert.Equal(2, Launcher.Calls.Count);
        // The error names the group once. A failure list carried over from the first preload would
        // name it twice.
        Assert.Equal((RoadResManager.LoadFailed, "board sprites not loaded: place_fg_group"), (Launcher.Calls[1].Type, Launcher.Calls[1].Error));
    }

    [Fact]
    public void A_reward_card_that_does_not_load_leaves_the_card_empty_and_the_board_ready()
    {
        Open(BoardContent.Without("img_road_reward_card"));
        RoadResManager board = Preloaded(open: false);

        Assert.Equal([(0, false, null)], Launcher.Calls);
        Assert.True(board.hasInit);
        Assert.Null(board.getRewardCardSprite());
        Assert.NotNull(board.getResBean("land_0").getFg());
    }

    [Fact]
    public void Without_a_content_loader_every_group_is_reported_as_not_loaded()
    {
        Open();
        Component.Destroy(Content.Loader.GameObject);
        // The destroyed loader is gone only after a frame.
        Content.Player.Step();

        RoadResManager.getInstance().LoadSprites(Launcher);

        (int type, _, string? error) = Assert.Single(Launcher.Calls);
        Assert.Equal(RoadResManager.LoadFailed, type);
        // All missing groups are collected into one message, in loading order, and the reward card
        // is not among them.
        Assert.Equal("board sprites not loaded: place_group, place_txt_group, place_fg_group, place_own_state_group", error);
    }

    [Fact]
    public void Texts_come_from_the_tarvelle_table_whatever_the_language()
    {
        Open();
        LumoIns.getInstance().gameLanguage = LumoIns.HANS;
        RoadResManager board = RoadResManager.getInstance();
        // Without the tables a text is its own key, as it is later for a key the table lacks.
        Assert.Equal("破产", board.getText("破产"));

        board.initLocalizationTxt();

        Assert.Equal("破產", board.getText("破产"));
        // The Tarvelle table is separate, so the general store keeps its own answer for the same
        // key.
        Assert.Equal("破产", _store!.getText("破产"));
        Assert.Equal("没有这个", board.getText("没有这个"));
        Assert.Equal("离线", board.getText("离线"));
        Assert.Equal("購買", new LumoGameModeBean(LumoGameMode.Tarvelle, board, null).getResText("购买"));
    }

    [Fact]
    public void Release_detaches_the_instance_and_lets_go_of_its_sprites()
    {
        RoadResManager board = Preloaded();
        // Clears the lines of the preload, so that only those of the release are compared.
        Content.Lines.Clear();

        new LumoGameModeBean(LumoGameMode.Tarvelle, board, null).releaseMode();

        Assert.Equal(["releaseModeTarvelle", "Lumo RoadResManager release"], Content.HostLog);
        Assert.Empty(Content.Loader.asyncLoadedReferences);
        Assert.False(board.hasInit);
        Assert.Null(board.getBGColors());
        Assert.Null(board.getOwnColors());
        Assert.Null(board.getRewardCardSprite());
        // The released instance loses its groups but keeps its land table, so a holder of the old
        // reference can still look squares up.
        Assert.Equal("place_group_5", board.getResBean("land_1").getBg()?.Name);

        // Asking again creates a new, empty instance, which needs its own preload.
        RoadResManager fresh = RoadResManager.getInstance();
        Assert.NotSame(board, fresh);
        Assert.False(fresh.hasInit);
        Assert.Throws<KeyNotFoundException>(() => fresh.getResBean("land_1"));
        Assert.Same(fresh, RoadResManager.getInstance());
    }

    private void Open(Action<string>? board = null)
    {
        _content = new ContentScope(fontKeys: [], moreSources: board ?? BoardContent.Without()).Ready();
        _store = new GameObject("TextResLoader").AddComponent<TextResLoader>();
        _launcher = new GameObject("Download").AddComponent<BoardLauncher>();
        // One frame lets the new components start, and the lines logged so far are then dropped so
        // that tests see only their own.
        _content.Player.Step();
        _content.Lines.Clear();
    }

    /// <summary>
    /// Pass open: false when the test has already called Open, for a special source or a language;
    /// a second Open would replace the content scope without disposing the first.
    /// </summary>
    private RoadResManager Preloaded(bool open = true)
    {
        if (open)
        {
            Open();
        }

        RoadResManager board = RoadResManager.getInstance();
        // Counts from the calls already recorded, so an earlier callback is not mistaken for this
        // one.
        int calls = Launcher.Calls.Count;
        board.LoadSprites(Launcher);
        Assert.True(Content.Pump(() => Launcher.Calls.Count > calls));
        return board;
    }
}
