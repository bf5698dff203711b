/*
 * Covers how text, resource names, images and fonts depend on the game language. The constructor
 * opens a content scope and starts a TextResLoader in it; the string extension getGolbalName is
 * checked against the same tables as the store. Components apply their translation or font when
 * the player steps, so a test sets the language and the component fields first, steps, and then
 * looks at the widget. Two rules differ on purpose in the expectations: the store and the font
 * setter treat every tested language except zh-Hans as traditional, whereas TextLocal and
 * ImageLoacal switch only for zh-Hant.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.TestSupport;

namespace Lumo.Module.Tests.services;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the failing-font test swaps in a scope with fewer fonts; Dispose then
    /// releases whichever scope is current.
    /// </summary>
    private ContentScope _content;
    private TextResLoader _store;

    public LocalisationTests()
    {
        (_content, _store) = Open(ContentScope.AllFonts);
    }

    public void Dispose()
    {
        _content.Dispose();
    }

    public static TheoryData<string, bool> Languages() => new()
    {
        { "zh-Hans", false },
        { "zh-Hant", true },
        { "en", true },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_store_answers_traditional_forms_for_every_language_but_simplified_chinese(string language, bool traditional)
    {
        LumoIns.getInstance().gameLanguage = language;

        Assert.Equal(traditional ? "離線" : "离线", _store.getText("离线"));
        Assert.Equal(traditional ? "適合4～8人" : "适合4～8人", _store.getText("适合4～8人"));
        Assert.Equal(traditional ? "Font/fangyuehei_tw" : "Font/fangyuehei", "Font/fangyuehei".getGolbalName());
        Assert.Equal(traditional ? "velune_loading_tw" : "velune_loading", "velune_loading".getGolbalName());
        // A key found in no table comes back as it is, so callers always have something to show.
        Assert.Equal("没有这个", _store.getText("没有这个"));
        Assert.Equal("no_such_key", "no_such_key".getGolbalName());
        Assert.True(_store.containTxt("离线"));
    }

    [Fact]
    public void The_module_tables_win_over_the_game_tables_and_replaced_game_tables_stay()
    {
        Assert.False(_store.containTxt("破产"));
        // Each table gets one key the module also has and one it lacks. The module's answer wins
        // for the first (離線, not "game"), and the game's entry is used for the second.
        _store.txtLocalizationDic = new Dictionary<string, string> { ["离线"] = "game", ["破产"] = "破產" };
        _store.publicImageDic = new Dictionary<string, string> { ["velune_reset"] = "game", ["破产"] = "破产_tw" };

        Assert.Equal("離線", _store.getText("离线"));
        Assert.Equal("破產", _store.getText("破产"));
        Assert.Equal("velune_reset_tw", "velune_reset".getGolbalName());
        Assert.Equal("破产_tw", "破产".getGolbalName());
        Assert.True(_store.containTxt("破产"));
    }

    [Fact]
    public void Before_the_store_starts_only_the_game_tables_answer_and_null_keys_come_back_unchanged()
    {
        // Created with new rather than on a game object, so no step ever starts it and its module
        // tables stay unfilled; only what the test adds can answer.
        var early = new TextResLoader();
        early.txtLocalizationDic["准备"] = "game";

        Assert.Equal("离线", early.getText("离线"));
        Assert.Equal("game", early.getText("准备"));
        Assert.Null(_store.getText(null!));
        Assert.Null(_store.getLocationResName(null!));
        Assert.False(_store.containTxt(null!));
    }

    [Theory]
    [InlineData("zh-Hans", "准备", false)]
    [InlineData("zh-Hant", "準備", true)]
    [InlineData("en", "准备", false)]
    public void Text_and_image_components_switch_at_start_only_under_exactly_traditional_chinese(string language, string shown, bool twImage)
    {
        LumoIns.getInstance().gameLanguage = language;
        // Two separate sprites of equal size, so that only the identity check below can tell which
        // one is shown.
        Sprite placed = Sprite.Create(new Texture2D(2, 2));
        Sprite traditional = Sprite.Create(new Texture2D(2, 2));
        var label = new GameObject("label");
        Text text = label.AddComponent<Text>();
        text.Value = "准备";
        label.AddComponent<TextLocal>();
        var picture = new GameObject("picture");
        Image image = picture.AddComponent<Image>();
        image.Sprite = placed;
        picture.AddComponent<ImageLoacal>().twImage = traditional;
        // A TextLocal without a Text beside it must get through the start without an exception.
        new GameObject("bare").AddComponent<TextLocal>();

        // Components read the language as they start in this step, so it has to be set beforehand.
        _content.Player.Step();

        Assert.Equal(shown, text.Value);
        Assert.Same(twImage ? traditional : placed, image.Sprite);
    }

    /// <summary>
    /// The enum name is not always the font name: zhengkuxuehuahei loads velune_font. siyuanhei has
    /// no _tw variant and stays the same in every language, and the undefined value 7 falls back to
    /// fangyuehei.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", TextSetFontName.fangyuehei, "fangyuehei")]
    [InlineData("zh-Hans", TextSetFontName.zhengkuxuehuahei, "velune_font")]
    [InlineData("zh-Hans", TextSetFontName.siyuanhei, "siyuanhei")]
    [InlineData("zh-Hant", TextSetFontName.fangyuehei, "fangyuehei_tw")]
    [InlineData("zh-Hant", TextSetFontName.zhengkuxuehuahei, "velune_font_tw")]
    [InlineData("zh-Hant", TextSetFontName.siyuanhei, "siyuanhei")]
    [InlineData("en", TextSetFontName.zhengkuxuehuahei, "velune_font_tw")]
    [InlineData("en", (TextSetFontName)7, "fangyuehei_tw")]
    public void The_font_setter_loads_its_font_from_content_by_name_and_language(string language, TextSetFontName fontName, string font)
    {
        LumoIns.getInstance().gameLanguage = language;

        Text text = AddFontSetter(fontName);

        Assert.Equal(font, text.Font?.Name);
        // One loaded reference under the full key shows that the font came through the content
        // loader and was requested once.
        Assert.Equal(1, _content.Loader.loadedReferencesCount["Font/" + font]);
    }

    [Fact]
    public void A_font_that_does_not_load_is_reported_to_the_host_and_leaves_the_widget_font()
    {
        // The first scope offers all fonts, so it is replaced by one holding only siyuanhei, which
        // makes the load of fangyuehei fail.
        _content.Dispose();
        (_content, _store) = Open(["Font/siyuanhei"]);
        Font placed = Font.FromBytes("placed", File.ReadAllBytes(RepositoryFiles.PathOf("src/Engine/Resources/Font/DejaVuSans.ttf")));

        Text text = AddFontSetter(TextSetFontName.fangyuehei, placed);

        Assert.Same(placed, text.Font);
        // The host log must contain this exact text, including the "True" joined to its end.
        Assert.Contains("TextSetFont is nullTrue", _content.HostLog);
    }

    /// <summary>
    /// Readies the content before adding the store, then steps once so that the store has started
    /// and its module tables answer by the time a test uses it.
    /// </summary>
    private static (ContentScope Content, TextResLoader Store) Open(IEnumerable<string> fontKeys)
    {
        ContentScope content = new ContentScope(fontKeys).Ready();
        TextResLoader store = new GameObject("TextResLoader").AddComponent<TextResLoader>();
        content.Player.Step();
        return (content, store);
    }

    /// <summary>
    /// Sets fontName before the step, because the font is chosen when the component starts. The
    /// language must be set before this call for the same reason.
    /// </summary>
    private Text AddFontSetter(TextSetFontName fontName, Font? placed = null)
    {
        var label = new GameObject("label");
        Text text = label.AddComponent<Text>();
        text.Font = placed;
        label.AddComponent<TextSetFont>().fontName = fontName;
        _content.Player.Step();
        return text;
    }
}
