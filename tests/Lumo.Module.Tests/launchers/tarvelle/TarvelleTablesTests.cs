/*
 * Checks the two lookup tables that RoadResManager.initLocalizationTxt puts into a TextResLoader:
 * one maps simplified texts to traditional ones, the other maps asset keys to their _tw variants.
 * The constructor registers a store and steps one frame, then each test calls the install and
 * reads the results through getText, getGolbalName or the dictionaries themselves. The game
 * language lives on a singleton shared between tests, so teardown has to put it back. The last two
 * tests cover installing over existing tables and installing with no store registered.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;
using Lumo.Module.Tests.services;

namespace Lumo.Module.Tests.launchers.tarvelle;

public sealed class TarvelleTablesTests : ServicesTest
{
    private readonly TextResLoader _store;

    public TarvelleTablesTests()
    {
        // The store gets its own game object, which lets a test destroy the whole object later;
        // the frame stepped next runs the component's start step before a test body begins.
        _store = new GameObject("TextResLoader").AddComponent<TextResLoader>();
        Player.Step();
    }

    public override void Dispose()
    {
        // The language would otherwise leak into later tests, and those that set none expect
        // traditional forms.
        LumoIns.getInstance().gameLanguage = LumoIns.HANT;
        base.Dispose();
    }

    public static TheoryData<string, string, string> Texts() => new()
    {
        { "zh-Hant", "总资产", "總資產" },
        { "zh-Hant", "总资产：", "總資產：" },
        { "zh-Hant", "破产", "破產" },
        { "zh-Hant", "第", "第" },
        { "zh-Hant", "等级", "等級" },
        { "zh-Hant", "正在购买...", "正在購買..." },
        { "zh-Hant", "走到该地点需要支付过路费.", "走到該地點需要支付過路費." },
        { "zh-Hant", "购买后通行费用", "購買后通行費用" },
        { "zh-Hant", "2-4人游戏", "2-4人遊戲" },
        { "zh-Hant", "取 消 准 备", "取 消 準 備" },
        { "zh-Hant", "开 始 游 戏", "開 始 遊 戲" },
        { "zh-Hant", "准备", "準備" },
        { "en", "根据最终排名瓜分金币", "根據最終排名瓜分金幣" },
        { "zh-Hans", "购买", "购买" },
        { "zh-Hans", "第", "第" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_table_gives_the_traditional_form_outside_simplified_chinese(string language, string key, string expected)
    {
        // The language is set before the install. Under zh-Hans the lookup hands back the key
        // itself, while "en" gets the traditional form just as zh-Hant does.
        LumoIns.getInstance().gameLanguage = language;
        RoadResManager.getInstance().initLocalizationTxt();

        Assert.Equal(expected, _store.getText(key));
    }

    /// <summary>
    /// Card/card_houtui8 gains _tw but Card/card_houtui9 comes back unchanged under the same
    /// language, so the suffix depends on the key being known and is not added blindly.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant", "破产", "破产_tw")]
    [InlineData("zh-Hant", "place_txt_group", "place_txt_group_tw")]
    [InlineData("zh-Hant", "guide/guide9", "guide/guide9_tw")]
    [InlineData("zh-Hant", "Card/card_houtui8", "Card/card_houtui8_tw")]
    [InlineData("zh-Hant", "Ready/ready_logo_coin", "Ready/ready_logo_coin_tw")]
    [InlineData("zh-Hant", "Card/card_houtui9", "Card/card_houtui9")]
    [InlineData("zh-Hans", "破产", "破产")]
    [InlineData("zh-Hans", "place_txt_group", "place_txt_group")]
    public void The_asset_key_table_gives_the_traditional_variant_outside_simplified_chinese(string language, string key, string expected)
    {
        LumoIns.getInstance().gameLanguage = language;
        RoadResManager.getInstance().initLocalizationTxt();

        Assert.Equal(expected, key.getGolbalName());
    }

    [Fact]
    public void The_tables_hold_every_key_in_order_with_its_traditional_form()
    {
        RoadResManager.getInstance().initLocalizationTxt();

        Assert.Equal(38, _store.publicImageDic.Count);
        Assert.Equal(("Card/card_freeup", "破产"), (_store.publicImageDic.Keys.First(), _store.publicImageDic.Keys.Last()));
        Assert.All(_store.publicImageDic, pair => Assert.Equal(pair.Key + "_tw", pair.Value));
        Assert.Equal(48, _store.txtLocalizationDic.Count);
        Assert.Equal(("等级", "开 始 游 戏"), (_store.txtLocalizationDic.Keys.First(), _store.txtLocalizationDic.Keys.Last()));
        // These six texts are written alike in both scripts, so their entries map to themselves;
        // the list also pins their order.
        Assert.Equal(["出售", "你的回合", "第", "回合", "淘汰", "退 出"], _store.txtLocalizationDic.Where(pair => pair.Key == pair.Value).Select(pair => pair.Key));
    }

    [Fact]
    public void Installing_replaces_both_game_dictionaries_and_leaves_the_store_tables_alone()
    {
        // Each dictionary is seeded with a marker entry, so a merge into the old one can be told
        // from a replacement: afterwards the markers must be gone, and looking them up returns the
        // key.
        Dictionary<string, string> texts = _store.txtLocalizationDic = new() { ["旧的"] = "舊的" };
        Dictionary<string, string> images = _store.publicImageDic = new() { ["old_key"] = "old_key_tw" };
        Assert.False(_store.containTxt("加 入 游 戏"));

        RoadResManager.getInstance().initLocalizationTxt();

        Assert.NotSame(texts, _store.txtLocalizationDic);
        Assert.NotSame(images, _store.publicImageDic);
        Assert.Equal(("旧的", "old_key"), (_store.getText("旧的"), "old_key".getGolbalName()));
        Assert.True(_store.containTxt("加 入 游 戏"));
        Assert.False(_store.containTxt("旧的"));
        Assert.Equal("離線", _store.getText("离线"));
        Assert.Equal("velune_reset_tw", "velune_reset".getGolbalName());

        Dictionary<string, string> firstTexts = _store.txtLocalizationDic;
        Dictionary<string, string> firstImages = _store.publicImageDic;
        RoadResManager.getInstance().initLocalizationTxt();

        // A second install builds a new dictionary, yet Assert.Equal compares contents, so
        // repeating the install must give the same entries.
        Assert.NotSame(firstTexts, _store.txtLocalizationDic);
        Assert.Equal(firstTexts, _store.txtLocalizationDic);
        Assert.Equal(firstImages, _store.publicImageDic);
    }

    [Fact]
    public void Installing_without_a_registered_store_is_an_engine_error_and_changes_nothing()
    {
        Dictionary<string, string> texts = _store.txtLocalizationDic;
        // The C# reference in _store stays readable after the engine object is destroyed, which is
        // how the final assertion can still inspect its dictionary.
        Component.Destroy(_store.GameObject);
        Player.Step();

        RoadResManager.getInstance().initLocalizationTxt();

        Assert.Contains(("RoadResManager initLocalizationTxt: no TextResLoader is registered", LogType.Error), Lines);
        Assert.Same(texts, _store.txtLocalizationDic);
    }
}
