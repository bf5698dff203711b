using System.Numerics;
using Lumo.Engine.Events;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

/// <summary>
/// The Skarnet room's bottom bar: microphone, message, settings, gift, close-game and microphone-up buttons,
/// arranged for the local user from the game snapshot. The close-game and microphone-up presses go to the
/// actions the game logic sets; the others report to the host.
/// </summary>
public class SkarnetBottomBarController : Component
{
    private const string MicUpForPlayer = "SkarnetLocal/skarnet_bottom_mac_down";
    private const string MicUpForSpectator = "SkarnetLocal/skarnet_bottom_mac_up";

    public Button? micBtn;
    public Button? msgBtn;
    public Button? msgBigBtn;
    public Button? closeGameBtn;
    public Button? micUpBtn;
    public Button? setPanelBtn;
    public Button? giftBtn;
    public Action? upDownMicAction;
    public Action? closeAction;

    /// <summary>The download scene's layout: only the big message button and the settings button show.</summary>
    public void downLoadScenesStyle()
    {
        Show(micBtn, false);
        Show(msgBtn, false);
        Show(closeGameBtn, false);
        Show(giftBtn, false);
        Show(micUpBtn, false);
        Show(msgBigBtn, true);
        Show(setPanelBtn, true);
    }

    /// <summary>Arranges the buttons for the local user, a player or a spectator, by the game's state.</summary>
    public void onLoadRoomInfo(Skarnet.Game game, bool isPlayer, bool isOwner)
    {
        ArgumentNullException.ThrowIfNull(game);
        int state = (int)game.State;
        Show(micBtn, isPlayer);
        Show(msgBtn, isPlayer);
        Show(msgBigBtn, !isPlayer);
        Show(giftBtn, true);
        Show(setPanelBtn, isPlayer);

        // States are compared as numbers: a server may send states this build does not name. Everything from
        // 2 below the finished state (50) counts as a running game; below 2 the game has not started.
        bool running = state >= 2 && state <= 49;
        Show(closeGameBtn, isPlayer && isOwner && running);
        bool micUp = isPlayer ? state == (int)Skarnet.GameState.Pending && !isOwner : state < 2;
        Show(micUpBtn, micUp);
        if (micUp)
        {
            SkarnetRoomInfo.SetSprite(micUpBtn, isPlayer ? MicUpForPlayer : MicUpForSpectator);
        }
    }

    protected override void Awake()
    {
        foreach (Button? button in new[] { micBtn, msgBtn, msgBigBtn, closeGameBtn, micUpBtn, setPanelBtn, giftBtn })
        {
            Show(button, false);
        }

        OnPress(micBtn, () => ClientActionHandler.clientCallback(40, string.Empty));
        OnPress(msgBtn, () => ClientActionHandler.clientCallback(42, string.Empty));
        OnPress(msgBigBtn, () => ClientActionHandler.clientCallback(43, string.Empty));
        OnPress(setPanelBtn, () => ClientActionHandler.clientCallback(47, string.Empty));
        OnPress(giftBtn, () => ClientActionHandler.clientCallback(48, string.Empty));
        OnPress(closeGameBtn, () => closeAction?.Invoke());
        OnPress(micUpBtn, () => upDownMicAction?.Invoke());
        EventBus.Global.Subscribe<RounteMsg>(OnRoute, GameObject);
    }

    private static void Show(Button? button, bool shown)
    {
        button?.GameObject.SetActive(shown);
    }

    private static void OnPress(Button? button, Action press)
    {
        button?.OnClick.AddListener(press);
    }

    private void OnRoute(RounteMsg message)
    {
        if (!SkarnetRoomInfo.TryRead(message, out SkarnetRoomInfoModel? info))
        {
            return;
        }

        if (info.isCloseMic == "0")
        {
            SkarnetRoomInfo.SetSprite(micBtn, "SkarnetLocal/skarnet_bottom_mac");
        }
        else if (info.isCloseMic == "1")
        {
            SkarnetRoomInfo.SetSprite(micBtn, "SkarnetLocal/skarnet_bottom_mac_close");
        }

        if (info.tabbarMargin is not null)
        {
            SkarnetRoomInfo.RectOf(this).AnchoredPosition = new Vector2(0f, SkarnetRoomInfo.ParseNumber(info.tabbarMargin));
        }
    }
}
