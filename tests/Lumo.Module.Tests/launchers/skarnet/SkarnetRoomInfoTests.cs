/*
 * Sends room information through the route and checks how both bars read it. Each bar listens on
 * its own, so one message gives two log actions at the host, or two warnings when the payload
 * can't be read. Fields are optional texts: an absent one keeps the former display, and each field
 * has its own rule for odd values. Many tests therefore send one message to set a known state and
 * a second one to be judged.
 */
using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.launchers.skarnet;

public sealed class SkarnetRoomInfoTests : SkarnetBarsTest
{
    private const string RouteLog = "eZorvik.RounteMsg";

    [Fact]
    public void Room_information_sets_every_display_of_both_bars()
    {
        SendRoom(new
        {
            hot = "1.2万",
            onLineCount = "36",
            rootName = "周末 牌局",
            rootId = "880012",
            isMute = "1",
            unReadCount = "3",
            isCloseMic = "1",
            navMargin = "20",
            tabbarMargin = "20",
        });

        Assert.Equal("1.2万人气", Nav.hotLB!.Value);
        Assert.Equal("36人在线", Nav.onlineLB!.Value);
        Assert.Equal("周末\u00A0牌局", Nav.roomNameLB!.Value);
        Assert.Equal("ID：880012", Nav.roomIDLB!.Value);
        Assert.Same(BuiltIn("SkarnetLocal/skarnet_nav_mute_s"), SpriteOf(Nav.muteBtn));
        Assert.True(Nav.readPoint!.ActiveSelf);
        // The y axis of anchored positions points up, so a margin of 20 moves the top bar to -20
        // and the bottom bar to +20.
        Assert.Equal(new Vector2(0f, -20f), Nav.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Same(BuiltIn("SkarnetLocal/skarnet_bottom_mac_close"), SpriteOf(Bottom.micBtn));
        Assert.Equal(new Vector2(0f, 20f), Bottom.GetComponent<RectTransform>()!.AnchoredPosition);
        // One message, two entries: the top bar and the bottom bar each log it.
        Assert.Equal([("101", RouteLog), ("101", RouteLog)], Host.Actions);
    }

    [Fact]
    public void Absent_fields_leave_their_displays_as_they_were()
    {
        SendRoom(new { hot = "9", onLineCount = "8", rootName = "房", rootId = "7", isMute = "0", unReadCount = "2", isCloseMic = "0", navMargin = "30", tabbarMargin = "40" });

        SendRoom(new { hot = "10" });
        // An empty payload is valid and must change nothing, not even the hot value of 10 sent
        // just before.
        SendRoom(new { });

        Assert.Equal("10人气", Nav.hotLB!.Value);
        Assert.Equal("8人在线", Nav.onlineLB!.Value);
        Assert.Equal("房", Nav.roomNameLB!.Value);
        Assert.Equal("ID：7", Nav.roomIDLB!.Value);
        Assert.Same(BuiltIn("SkarnetLocal/skarnet_nav_mute"), SpriteOf(Nav.muteBtn));
        Assert.True(Nav.readPoint!.ActiveSelf);
        Assert.Same(BuiltIn("SkarnetLocal/skarnet_bottom_mac"), SpriteOf(Bottom.micBtn));
        Assert.Equal(new Vector2(0f, -30f), Nav.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(0f, 40f), Bottom.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Values_the_host_sends_as_json_numbers_or_nulls_read_as_texts_or_absent()
    {
        SendRoom(new { hot = "5", rootId = "1" });

        // The numbers are written as JSON numbers and read as "120" and "4". The null counts as
        // absent, so the room id keeps its earlier value of 1.
        SendRoom(new { hot = 120, unReadCount = 4, rootId = (string?)null });

        Assert.Equal("120人气", Nav.hotLB!.Value);
        Assert.True(Nav.readPoint!.ActiveSelf);
        Assert.Equal("ID：1", Nav.roomIDLB!.Value);
    }

    /// <summary>
    /// Anything but "0" counts as muted, including an empty text.
    /// </summary>
    [Theory]
    [InlineData("0", "SkarnetLocal/skarnet_nav_mute")]
    [InlineData("1", "SkarnetLocal/skarnet_nav_mute_s")]
    [InlineData("", "SkarnetLocal/skarnet_nav_mute_s")]
    [InlineData("yes", "SkarnetLocal/skarnet_nav_mute_s")]
    public void The_mute_button_shows_unmuted_only_for_zero(string isMute, string sprite)
    {
        SendRoom(new { isMute });

        Assert.Same(BuiltIn(sprite), SpriteOf(Nav.muteBtn));
    }

    /// <summary>
    /// Only "0" and "1" change the icon. After "1", an empty text keeps the closed microphone;
    /// after "0", a "2" keeps the open one.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "SkarnetLocal/skarnet_bottom_mac")]
    [InlineData("0", "1", "SkarnetLocal/skarnet_bottom_mac_close")]
    [InlineData("1", "0", "SkarnetLocal/skarnet_bottom_mac")]
    [InlineData("0", "2", "SkarnetLocal/skarnet_bottom_mac")]
    [InlineData("1", "", "SkarnetLocal/skarnet_bottom_mac_close")]
    public void The_microphone_follows_zero_and_one_and_ignores_other_values(string before, string isCloseMic, string sprite)
    {
        SendRoom(new { isCloseMic = before });

        SendRoom(new { isCloseMic });

        Assert.Same(BuiltIn(sprite), SpriteOf(Bottom.micBtn));
    }

    /// <summary>
    /// The count is read as an integer and the dot needs one above zero. Blanks around the number
    /// are accepted; a text that is no number, or 99999999999, which is too large for an int, hides
    /// the dot.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("3", true)]
    [InlineData(" 12 ", true)]
    [InlineData("-2", false)]
    [InlineData("abc", false)]
    [InlineData("99999999999", false)]
    public void The_unread_dot_shows_while_messages_are_unread(string unReadCount, bool shown)
    {
        // Starts from the opposite state, so a message that had no effect would fail the test.
        SendRoom(new { unReadCount = shown ? "0" : "5" });

        SendRoom(new { unReadCount });

        Assert.Equal(shown, Nav.readPoint!.ActiveSelf);
    }

    /// <summary>
    /// A margin that is present but isn't a whole number, such as "abc" or "12.5", resets the bar
    /// to 0; it does not keep the earlier 99.
    /// </summary>
    [Theory]
    [InlineData("20", 20f)]
    [InlineData("-8", -8f)]
    [InlineData("0", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("12.5", 0f)]
    public void Margins_move_the_top_bar_down_and_the_bottom_bar_up(string margin, float offset)
    {
        SendRoom(new { navMargin = "99", tabbarMargin = "99" });

        SendRoom(new { navMargin = margin, tabbarMargin = margin });

        Assert.Equal(new Vector2(0f, -offset), Nav.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(0f, offset), Bottom.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// Each message misses one condition: another gameType, another type, a type of 1000 without
    /// payload, an absent payload, and a null payload.
    /// </summary>
    public static TheoryData<object> OtherMessages => new()
    {
        new { type = 1, gameType = 0, jsonRus = new { hot = "1", unReadCount = "5" } },
        new { type = 0, gameType = 2, jsonRus = new { hot = "1", unReadCount = "5" } },
        new { type = 1000, gameType = 2 },
        new { type = 1, gameType = 2 },
        new { type = 1, gameType = 2, jsonRus = (object?)null },
    };

    [Theory]
    [MemberData(nameof(OtherMessages))]
    public void Every_message_is_logged_by_each_bar_and_only_skarnet_room_information_with_a_payload_changes_them(object message)
    {
        Send(message);

        Assert.Equal([("101", RouteLog), ("101", RouteLog)], Host.Actions);
        Assert.Equal(string.Empty, Nav.hotLB!.Value);
        Assert.False(Nav.readPoint!.ActiveSelf);
        // A missing payload is an ordinary case and must not be logged as an error.
        Assert.DoesNotContain(Lines, line => line.Type == LogType.Error);
    }

    [Fact]
    public void A_payload_that_does_not_read_as_texts_is_a_warning_line_and_the_next_message_still_counts()
    {
        // The nested object can't be read as a text, and that rejects the whole payload: the valid
        // rootId beside it is not applied either. Each bar reads the payload itself, hence two
        // warnings.
        SendRoom(new { hot = new { value = 1 }, rootId = "2" });

        Assert.Equal(string.Empty, Nav.hotLB!.Value);
        Assert.Equal(string.Empty, Nav.roomIDLB!.Value);
        Assert.Equal(2, Lines.Count(line => line.Type == LogType.Warning && line.Text.StartsWith("Skarnet room information ignored", StringComparison.Ordinal)));

        SendRoom(new { hot = "3" });

        Assert.Equal("3人气", Nav.hotLB.Value);
    }

    [Fact]
    public void The_bars_stop_listening_when_their_objects_are_destroyed()
    {
        Lumo.Engine.Scenes.GameObject.Destroy(Nav.GameObject);

        SendRoom(new { tabbarMargin = "5" });
        Lumo.Engine.Scenes.GameObject.Destroy(Bottom.GameObject);
        SendRoom(new { tabbarMargin = "6" });

        // The first message reaches only the bottom bar and the second reaches neither. No frame
        // runs in between, so each bar has to stop listening as soon as it is destroyed.
        Assert.Equal([("101", RouteLog)], Host.Actions);
    }
}
