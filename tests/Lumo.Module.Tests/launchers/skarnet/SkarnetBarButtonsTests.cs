/*
 * Presses the buttons of both Skarnet bars through the pointer and checks what reaches the host or
 * the game logic. SkarnetBarsTest supplies the bars and the host receiver. Click aims at the
 * centre of a widget, so a test must first give the bottom bar a room state in which the wanted
 * button is visible.
 */
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.launchers.skarnet;

public sealed class SkarnetBarButtonsTests : SkarnetBarsTest
{
    [Fact]
    public void Clicks_on_the_top_bar_send_their_bare_action_ids_with_empty_texts()
    {
        Click(Nav.backBtn);
        Click(Nav.muteBtn);
        Click(Nav.msgBtn);
        Click(Nav.moreBtn);
        Click(Nav.onlineLB);
        Click(Nav.roomNameLB);

        Assert.Equal([("31", ""), ("32", ""), ("33", ""), ("34", ""), ("35", ""), ("37", "")], Host.Actions);
    }

    [Fact]
    public void Clicks_on_the_bottom_bar_send_their_ids_or_run_the_game_logic_actions()
    {
        int closes = 0;
        int micMoves = 0;
        Bottom.onLoadRoomInfo(new Skarnet.Game { State = Skarnet.GameState.Pending }, isPlayer: true, isOwner: false);
        Click(Bottom.micBtn);
        Click(Bottom.msgBtn);
        Click(Bottom.setPanelBtn);
        Click(Bottom.giftBtn);
        // No upDownMicAction is set yet, so this click must neither throw nor send an id; only the
        // later one counts, giving micMoves 1 after two clicks. closeGameBtn is tried the same
        // way.
        Click(Bottom.micUpBtn);
        Bottom.upDownMicAction = () => micMoves++;
        Click(Bottom.micUpBtn);

        Bottom.onLoadRoomInfo(new Skarnet.Game { State = Skarnet.GameState.RoundStart }, isPlayer: true, isOwner: true);
        Click(Bottom.closeGameBtn);
        Bottom.closeAction = () => closes++;
        Click(Bottom.closeGameBtn);

        Bottom.onLoadRoomInfo(new Skarnet.Game(), isPlayer: false, isOwner: false);
        Click(Bottom.msgBigBtn);

        Assert.Equal([("40", ""), ("42", ""), ("47", ""), ("48", ""), ("43", "")], Host.Actions);
        Assert.Equal(1, micMoves);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Hidden_bottom_buttons_take_no_clicks()
    {
        // No room information has been loaded, so the button is still hidden and id 48 must not go
        // out.
        Click(Bottom.giftBtn);

        Assert.Empty(Host.Actions);
    }

    // A real press and release on the middle of the widget, through the pointer and the hit test.
    private static void Click(Lumo.Engine.Scenes.Component? widget)
    {
        RectTransform rect = widget!.GetComponent<RectTransform>()!;
        PointerInput.Click(rect.GetScreenRect().Center);
    }
}
