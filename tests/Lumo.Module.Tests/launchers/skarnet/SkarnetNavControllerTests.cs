/*
 * Checks the text work of the top bar: Chinese numerals, the round badge built from them, and the
 * shortening of names that don't fit. The numeral and badge tests call the controller on the built
 * bar. The ellipsis tests make a label of known size with Label and, where the cut matters,
 * measure it with VisibleCharacters before the controller touches it. One test sends a long name
 * through the route to cover the real room name label.
 */
using System.Numerics;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.launchers.skarnet;

public sealed class SkarnetNavControllerTests : SkarnetBarsTest
{
    /// <summary>
    /// The rows cover the rules for zeros and leading ones. 10 is written without a leading 一, but
    /// 110 keeps it: 一百一十. A gap of several zeros gives a single 零, as in 1001. 100001000 needs
    /// none, since its lower group starts with a thousands digit, while 101000000 does. The
    /// magnitude of int.MinValue does not fit an int.
    /// </summary>
    public static TheoryData<int, string> Numerals => new()
    {
        { 0, "零" },
        { 5, "五" },
        { 10, "十" },
        { 11, "十一" },
        { 20, "二十" },
        { 100, "一百" },
        { 101, "一百零一" },
        { 110, "一百一十" },
        { 1000, "一千" },
        { 1001, "一千零一" },
        { 1010, "一千零一十" },
        { 10000, "一万" },
        { 10001, "一万零一" },
        { 100010, "十万零一十" },
        { 100000, "十万" },
        { 100000000, "一亿" },
        { 100000001, "一亿零一" },
        { 100001000, "一亿一千" },
        { 101000000, "一亿零一百万" },
        { 2147483647, "二十一亿四千七百四十八万三千六百四十七" },
        { -1, "-一" },
        { -105, "-一百零五" },
        { -10000, "-一万" },
        { int.MinValue, "-二十一亿四千七百四十八万三千六百四十八" },
    };

    [Theory]
    [MemberData(nameof(Numerals))]
    public void Rel_writes_the_integer_in_chinese_numerals(int input, string numeral)
    {
        Assert.Equal(numeral, Nav.Rel(input));
    }

    /// <summary>
    /// The last two rounds lie above int.MaxValue, so the badge must not pass through a signed int
    /// and turn negative.
    /// </summary>
    [Theory]
    [InlineData(1u, "第一回合")]
    [InlineData(10u, "第十回合")]
    [InlineData(12u, "第十二回合")]
    [InlineData(2147483648u, "第二十一亿四千七百四十八万三千六百四十八回合")]
    [InlineData(uint.MaxValue, "第四十二亿九千四百九十六万七千二百九十五回合")]
    public void loadRound_shows_the_badge_with_the_round_in_numerals(uint round, string badge)
    {
        Nav.loadRound(round);

        Assert.True(Nav.roundBg!.ActiveSelf);
        Assert.Equal(badge, Nav.roundText!.Value);
    }

    [Fact]
    public void loadRound_of_zero_hides_the_badge_and_empties_its_text()
    {
        // Round 3 shows the badge first; otherwise a badge that was hidden from the start would
        // pass.
        Nav.loadRound(3);

        Nav.loadRound(0);

        Assert.False(Nav.roundBg!.ActiveSelf);
        Assert.Equal(string.Empty, Nav.roundText!.Value);
    }

    [Fact]
    public void A_text_that_fits_is_shown_whole_with_its_blanks_as_no_break_spaces()
    {
        Text label = Label(width: 400f);

        Nav.SetTextWithEllipsis(label, "a b  c");

        Assert.Equal("a\u00A0b\u00A0\u00A0c", label.Value);
    }

    [Theory]
    [InlineData("我们的周末牌局房间欢迎大家来玩")]
    [InlineData("Skarnet room of the week for everyone")]
    public void A_text_too_long_for_the_label_ends_in_an_ellipsis_in_place_of_its_last_visible_character(string name)
    {
        Text label = Label(width: 120f);
        string laidOut = name.Replace(' ', '\u00A0');
        int visible = VisibleCharacters(label, laidOut);
        // At least two visible characters leave one in front of the ellipsis, and fewer than all
        // of them proves that the text is really cut.
        Assert.InRange(visible, 2, laidOut.Length - 1);

        Nav.SetTextWithEllipsis(label, name);

        // With 5 visible characters, the first 4 stay and the ellipsis takes the place of the
        // fifth.
        Assert.Equal(laidOut[..(visible - 1)] + "…", label.Value);
    }

    [Fact]
    public void The_ellipsis_never_splits_a_character_outside_the_basic_plane()
    {
        Text label = Label(width: 120f);
        string name = string.Concat(Enumerable.Repeat("😀", 40));

        Nav.SetTextWithEllipsis(label, name);

        string shown = label.Value;
        Assert.EndsWith("…", shown);
        Assert.True(shown.Length > 1);
        // Each emoji takes two UTF-16 units, so a shown length of 7 means three whole emoji and
        // the ellipsis. Half an emoji before the ellipsis would break the equality.
        Assert.Equal(string.Concat(Enumerable.Repeat("😀", (shown.Length - 1) / 2)), shown[..^1]);
    }

    [Fact]
    public void A_label_that_shows_no_character_gets_the_ellipsis_alone()
    {
        // A height of 1 leaves no room for a line of size 24, so no character is visible.
        Text label = Label(width: 120f, height: 1f);

        Nav.SetTextWithEllipsis(label, "房间");

        Assert.Equal("…", label.Value);
    }

    [Fact]
    public void A_long_room_name_from_the_host_is_cut_on_the_built_room_name_label()
    {
        string name = string.Concat(Enumerable.Repeat("很长的房间名字", 10));

        SendRoom(new { rootName = name });

        Assert.EndsWith("…", Nav.roomNameLB!.Value);
        Assert.StartsWith(Nav.roomNameLB.Value[..^1], name);
    }

    /// <summary>
    /// Lays the text out with the label's own settings and size, so that the expected cut follows
    /// the font metrics instead of a fixed count.
    /// </summary>
    private static int VisibleCharacters(Text label, string text)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, label.GetGenerationSettings(label.RectTransform.Rect.Size)));
        return generator.CharacterCountVisible;
    }

    private Text Label(float width, float height = 36f)
    {
        var node = new GameObject("label");
        node.SetParent(Canvas);
        node.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        Text text = node.AddComponent<Text>();
        text.FontSize = 24;
        return text;
    }
}
