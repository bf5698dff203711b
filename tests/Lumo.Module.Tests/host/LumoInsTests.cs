/*
 * Checks LumoIns, the process-wide holder of game state, language and the registered mode record.
 * RecordingMode supplies a record whose loader and connection write to one shared Calls list, so
 * the order of their releases can be compared. LumoTest resets the module state around each test,
 * while UsePlatform changes the player and keeps the registered record.
 */
using Lumo.Engine.Runtime;

namespace Lumo.Module.Tests.host;

public sealed class LumoInsTests : LumoTest
{
    private readonly RecordingMode _mode = new();

    [Fact]
    public void The_state_starts_waiting_in_traditional_chinese_without_a_mode_and_is_one_instance()
    {
        Assert.Same(LumoIns.getInstance(), LumoIns.getInstance());
        Assert.Equal(LumoGameState.awit, Ins.lumoState);
        Assert.Equal("zh-Hant", Ins.gameLanguage);
        Assert.Null(Ins.getCurrentModeBean());
        Assert.Equal((0, 1), ((int)LumoGameState.game, (int)LumoGameState.awit));
        // The numbers are pinned along with the names, since modes and states are also handled as
        // plain integers.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<LumoGameMode>().Select(m => (int)m));
    }

    [Theory]
    [InlineData("zh-Hans", false)]
    [InlineData("zh-Hant", true)]
    [InlineData("", true)]
    [InlineData("zh-hans", true)]
    [InlineData("en", true)]
    public void Only_exactly_simplified_chinese_is_not_traditional(string language, bool hant)
    {
        // The language is compared exactly, including case: "zh-hans" and an empty text both count
        // as traditional.
        Ins.gameLanguage = language;

        Assert.Equal(hant, Ins.isHant());
    }

    [Fact]
    public void Entering_without_a_registered_mode_plays_and_logs_false()
    {
        UsePlatform(RuntimePlatform.Android);

        Assert.False(Ins.onEnterLumo(LumoGameMode.Tarvelle));

        Assert.Equal(LumoGameState.game, Ins.lumoState);
        // The logged flag tells whether a mode was registered at the time, not what onEnterLumo
        // returns.
        Assert.Equal([("101", "cur mode = False--Tarvelle")], Host.Actions);
    }

    [Fact]
    public void Entering_the_registered_mode_keeps_it_and_entering_another_releases_and_unregisters_it()
    {
        UsePlatform(RuntimePlatform.Android);
        LumoGameModeBean record = _mode.Register(LumoGameMode.Skarnet);

        Assert.True(Ins.onEnterLumo(LumoGameMode.Skarnet));
        Assert.Same(record, Ins.getCurrentModeBean());
        Assert.Empty(_mode.Calls);

        // Skarnet is registered, so entering Velune logs True yet returns false: the old record is
        // released, loader before connection, and then unregistered.
        Assert.False(Ins.onEnterLumo(LumoGameMode.Velune));
        Assert.Null(Ins.getCurrentModeBean());
        Assert.Equal(["loader release", "connecter release"], _mode.Calls);
        Assert.Equal(
            [("101", "cur mode = True--Skarnet"), ("101", "cur mode = True--Velune"), ("101", "releaseModeSkarnet")],
            Host.Actions);
    }

    [Fact]
    public void A_mode_number_outside_the_enumeration_is_logged_in_decimal()
    {
        UsePlatform(RuntimePlatform.Android);
        // 9 has no name in the enumeration, so its text form is the number and the log reads
        // "releaseMode9".
        _mode.Register((LumoGameMode)9);

        Ins.onEnterLumo(LumoGameMode.Quellet);

        Assert.Equal([("101", "cur mode = True--Quellet"), ("101", "releaseMode9")], Host.Actions);
    }

    [Fact]
    public void Release_without_a_mode_still_waits_and_loads_the_idle_scene()
    {
        Ins.lumoState = LumoGameState.game;

        Ins.release();

        Assert.Equal(LumoGameState.awit, Ins.lumoState);
        Assert.Equal([ModuleScenes.AndroidEmpty], LoadedScenes());
    }

    [Fact]
    public void Release_lets_the_record_go_but_keeps_it_registered_so_the_same_mode_skips_its_update()
    {
        StartModule();
        LumoGameModeBean record = _mode.Register(LumoGameMode.Tarvelle);
        Ins.lumoState = LumoGameState.game;

        Ins.release();

        Assert.Equal(LumoGameState.awit, Ins.lumoState);
        Assert.Same(record, Ins.getCurrentModeBean());
        Assert.Equal(["loader release", "connecter release"], _mode.Calls);
        Assert.Equal(["DontDestroyOnLoad", ModuleScenes.AndroidEmpty], LoadedScenes());
        // True, because release leaves the record registered and its mode still matches.
        Assert.True(Ins.onEnterLumo(LumoGameMode.Tarvelle));

        Ins.release();
        Assert.False(Ins.onEnterLumo(LumoGameMode.Velune));
        // Three pairs: one from each release() call and one from entering Velune. A record that
        // was already released is released again without a check.
        Assert.Equal(["loader release", "connecter release", "loader release", "connecter release", "loader release", "connecter release"], _mode.Calls);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, new[] { "disposed 4" })]
    [InlineData(RuntimePlatform.IPhonePlayer, new string[0])]
    [InlineData(RuntimePlatform.Other, new string[0])]
    public void Leaving_a_game_tells_the_connection_on_android_only_and_keeps_state_and_record(RuntimePlatform platform, string[] calls)
    {
        // UsePlatform leaves the module state alone, but the record is registered after it so that
        // the whole scenario runs on the chosen platform.
        UsePlatform(platform);
        LumoGameModeBean record = _mode.Register(LumoGameMode.Velune);
        Ins.lumoState = LumoGameState.game;

        Ins.onExitGame();

        // On Android the connection gets disposed(4) and is not released; on the other platforms
        // it hears nothing.
        Assert.Equal(calls, _mode.Calls);
        Assert.Same(record, Ins.getCurrentModeBean());
        Assert.Equal(LumoGameState.game, Ins.lumoState);
    }

    [Fact]
    public void A_record_without_loader_or_connection_gives_back_keys_and_releases_quietly()
    {
        var bare = new LumoGameModeBean(LumoGameMode.Nookle, null, null);
        LumoGameModeBean full = _mode.Register(LumoGameMode.Nookle);
        UsePlatform(RuntimePlatform.Android);
        // Replaces the full record without releasing it, which is why Calls later holds only the
        // getText entry.
        Ins.initLumoMode(bare);

        Assert.Equal("key", bare.getResText("key"));
        Assert.Equal("text of key", full.getResText("key"));
        bare.releaseMode();
        // The registered record has no connection, so on Android this must pass without a call or
        // an exception.
        Ins.onExitGame();

        Assert.Equal(["getText key"], _mode.Calls);
        Assert.Equal([("101", "releaseModeNookle")], Host.Actions);
        // Null is accepted and leaves no mode registered.
        Ins.initLumoMode(null);
        Assert.Null(Ins.getCurrentModeBean());
    }
}
