/*
 * Checks which bottom bar buttons are shown, and with which microphone sprite, for each kind of
 * user and game state. Tests call the controller directly with a Skarnet.Game and compare the
 * result of ShownButtons with a list of names. Most cases start from another arrangement, so that
 * buttons left over from it would be noticed.
 */
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.launchers.skarnet;

public sealed class SkarnetBottomBarControllerTests : SkarnetBarsTest
{
    [Fact]
    public void The_bottom_bar_wakes_with_every_button_hidden()
    {
        Assert.Empty(ShownButtons());
    }

    [Fact]
    public void The_download_scene_style_shows_only_the_big_message_and_settings_buttons()
    {
        // An owner's full set is shown first, so the download style has buttons to hide as well as
        // the big message button to bring up.
        Bottom.onLoadRoomInfo(new Skarnet.Game { State = Skarnet.GameState.RoundStart }, isPlayer: true, isOwner: true);

        Bottom.downLoadScenesStyle();

        Assert.Equal(["msgBigBtn", "setPanelBtn"], ShownButtons());
    }

    /// <summary>
    /// Columns are isPlayer, isOwner, the state number, the expected buttons and the microphone-up
    /// sprite. A player who is the owner gets the close button in states 5 and 20 but not in 1 or
    /// 50. A player who isn't the owner gets micUpBtn in state 1, with the "down" sprite; a
    /// spectator gets it in 0, 1 and -3, with the "up" sprite.
    /// </summary>
    public static TheoryData<bool, bool, int, string[], string?> Arrangements => new()
    {
        { true, true, 5, ["micBtn", "msgBtn", "closeGameBtn", "setPanelBtn", "giftBtn"], null },
        { true, true, 20, ["micBtn", "msgBtn", "closeGameBtn", "setPanelBtn", "giftBtn"], null },
        { true, true, 1, ["micBtn", "msgBtn", "setPanelBtn", "giftBtn"], null },
        { true, true, 50, ["micBtn", "msgBtn", "setPanelBtn", "giftBtn"], null },
        { true, false, 1, ["micBtn", "msgBtn", "micUpBtn", "setPanelBtn", "giftBtn"], "SkarnetLocal/skarnet_bottom_mac_down" },
        { true, false, 0, ["micBtn", "msgBtn", "setPanelBtn", "giftBtn"], null },
        { true, false, 5, ["micBtn", "msgBtn", "setPanelBtn", "giftBtn"], null },
        { false, false, 0, ["msgBigBtn", "micUpBtn", "giftBtn"], "SkarnetLocal/skarnet_bottom_mac_up" },
        { false, false, 1, ["msgBigBtn", "micUpBtn", "giftBtn"], "SkarnetLocal/skarnet_bottom_mac_up" },
        { false, true, 5, ["msgBigBtn", "giftBtn"], null },
        { false, false, 50, ["msgBigBtn", "giftBtn"], null },
        { false, false, -3, ["msgBigBtn", "micUpBtn", "giftBtn"], "SkarnetLocal/skarnet_bottom_mac_up" },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void onLoadRoomInfo_arranges_the_buttons_for_players_spectators_and_the_owner(bool isPlayer, bool isOwner, int state, string[] shown, string? micUpSprite)
    {
        Bottom.downLoadScenesStyle();

        Bottom.onLoadRoomInfo(new Skarnet.Game { State = (Skarnet.GameState)state }, isPlayer, isOwner);

        Assert.Equal(shown, ShownButtons());
        // Null marks the rows where the button is hidden, so its sprite is not checked.
        if (micUpSprite is not null)
        {
            Assert.Same(BuiltIn(micUpSprite), SpriteOf(Bottom.micUpBtn));
        }
    }

    [Fact]
    public void The_microphone_up_sprite_changes_only_while_the_button_is_shown()
    {
        Bottom.onLoadRoomInfo(new Skarnet.Game { State = Skarnet.GameState.Pending }, isPlayer: false, isOwner: false);

        Bottom.onLoadRoomInfo(new Skarnet.Game { State = Skarnet.GameState.RoundStart }, isPlayer: true, isOwner: false);

        // The button was shown to a spectator with the "up" sprite; hiding it for a player must
        // leave that sprite alone.
        Assert.False(Shown(Bottom.micUpBtn));
        Assert.Same(BuiltIn("SkarnetLocal/skarnet_bottom_mac_up"), SpriteOf(Bottom.micUpBtn));
    }

    [Fact]
    public void A_state_read_from_the_wire_that_the_schema_does_not_name_counts_by_its_number()
    {
        // The state comes out of the parser instead of being assigned, and the owner must still
        // get the close button as in states 5 and 20.
        Skarnet.Game game = Skarnet.Game.Parser.ParseFrom([0x60, 0x07]);

        Bottom.onLoadRoomInfo(game, isPlayer: true, isOwner: true);

        Assert.True(Shown(Bottom.closeGameBtn));
    }

    private string[] ShownButtons()
    {
        // The order of this array decides the order of the result, so the expected lists must
        // follow it.
        Button?[] buttons = [Bottom.micBtn, Bottom.msgBtn, Bottom.msgBigBtn, Bottom.closeGameBtn, Bottom.micUpBtn, Bottom.setPanelBtn, Bottom.giftBtn];
        return buttons.Where(Shown).Select(b => b!.GameObject.Name).ToArray();
    }
}
