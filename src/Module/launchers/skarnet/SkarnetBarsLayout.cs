/*
 * Builds the two Skarnet room bars in code and returns their controllers. Each bar starts as an
 * inactive strip stretched along one canvas edge, gets its widgets through a few small helpers,
 * then its controller, whose fields are filled before the bar is activated. Widgets hang from the
 * bar's left or right middle, so the two groups keep their distance from the edges at any canvas
 * width. Nothing is stored here, so every call builds a new pair.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// The scene set-up of the Skarnet room bars: the top bar along the top edge of a canvas and the bottom bar along
/// its bottom edge, each with its widgets and its controller's references in place.
/// </summary>
internal static class SkarnetBarsLayout
{
    public const float TopBarHeight = 96f;
    public const float BottomBarHeight = 100f;

    private static readonly Color s_barColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color s_buttonColor = new(1f, 1f, 1f, 0.2f);
    private static readonly Color s_dotColor = Color.FromBytes(0xFF, 0x3B, 0x30);
    private static readonly Color s_badgeColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Anchor points at mid-height of a bar's ends. Offsets from the right one are negative to
    /// reach inwards.
    /// </summary>
    private static readonly Vector2 s_left = new(0f, 0.5f);
    private static readonly Vector2 s_right = new(1f, 0.5f);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_icon = new(64f, 64f);

    /// <summary>
    /// Builds both bars under <paramref name="canvasRoot"/> (a canvas or an object inside one). Each bar's object
    /// becomes active only once its references are set, so the controllers wake with everything in place.
    /// </summary>
    public static SkarnetBars Build(GameObject canvasRoot)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        return new SkarnetBars(BuildTopBar(canvasRoot), BuildBottomBar(canvasRoot));
    }

    private static SkarnetNavController BuildTopBar(GameObject canvasRoot)
    {
        GameObject bar = Bar(canvasRoot, "SkarnetNavBar", top: true, TopBarHeight);

        // Positions are hand-fitted: this 64-wide button centred at 44 spans 12 to 76, the room
        // labels run from 88 to 318 and the counters from 330 to 480. Widening one means moving
        // the next.
        Button back = IconButton(bar, "backBtn", s_left, new Vector2(44f, 0f), "<");
        Text roomName = Label(bar, "roomNameLB", new Vector2(88f, 16f), new Vector2(230f, 36f), 24);
        Text roomId = Label(bar, "roomIDLB", new Vector2(88f, -18f), new Vector2(230f, 28f), 18);
        Text hot = Label(bar, "hotLB", new Vector2(330f, 16f), new Vector2(150f, 28f), 18);
        Text online = Label(bar, "onlineLB", new Vector2(330f, -18f), new Vector2(150f, 28f), 18);
        // These two labels are pressable themselves. The controller is handed only the texts, so
        // their buttons are reached through the text's object.
        roomName.GameObject.AddComponent<Button>();
        online.GameObject.AddComponent<Button>();

        // The right-hand buttons sit 72 apart, which is 64 of icon and 8 of gap, and the last ends
        // 12 from the edge.
        Button mute = IconButton(bar, "muteBtn", s_right, new Vector2(-188f, 0f), null);
        SkarnetRoomInfo.SetSprite(mute, "SkarnetLocal/skarnet_nav_mute");
        Button msg = IconButton(bar, "msgBtn", s_right, new Vector2(-116f, 0f), "消息");
        Button more = IconButton(bar, "moreBtn", s_right, new Vector2(-44f, 0f), "···");

        // A child of the message button, so it moves and hides with it. Centred 6 inside the top
        // right corner and 16 wide, it sticks out by 2.
        GameObject dot = Node(msg.GameObject, "readPoint");
        Place(dot, Vector2.One, s_centre, new Vector2(-6f, -6f), new Vector2(16f, 16f));
        dot.AddComponent<Image>().Color = s_dotColor;

        GameObject badge = Node(bar, "roundBg");
        // Hangs below the bar: its top edge is pinned 8 under the bar's bottom edge, so it covers
        // 8 to 52 below.
        Place(badge, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(240f, 44f));
        Image badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = s_badgeColor;
        badgeImage.RaycastTarget = false;
        Text round = Fill(badge, "roundText", 24, TextAnchor.MiddleCenter);

        // No round is known before the game logic or the launcher sets one.
        badge.SetActive(false);

        SkarnetNavController nav = bar.AddComponent<SkarnetNavController>();
        nav.backBtn = back;
        nav.moreBtn = more;
        nav.msgBtn = msg;
        nav.muteBtn = mute;
        nav.hotLB = hot;
        nav.onlineLB = online;
        nav.roomNameLB = roomName;
        nav.roomIDLB = roomId;
        nav.readPoint = dot;
        nav.roundBg = badge;
        nav.roundText = round;
        bar.SetActive(true);
        return nav;
    }

    private static SkarnetBottomBarController BuildBottomBar(GameObject canvasRoot)
    {
        GameObject bar = Bar(canvasRoot, "SkarnetBottomBar", top: false, BottomBarHeight);

        // A player sees the small message button and a spectator the wide one, in the same place.
        Button msg = IconButton(bar, "msgBtn", s_left, new Vector2(56f, 0f), "消息");
        // Pinned by its left edge at 24, where the small button (centre 56, half-width 32) also
        // starts. It reaches 324 and so overlaps the microphone at 100 to 164; the controller
        // never shows those two together.
        Button msgBig = MakeButton(bar, "msgBigBtn", s_left, new Vector2(24f, 0f), new Vector2(300f, 60f), new Vector2(0f, 0.5f), "说点什么…");
        Button mic = IconButton(bar, "micBtn", s_left, new Vector2(132f, 0f), null);
        SkarnetRoomInfo.SetSprite(mic, "SkarnetLocal/skarnet_bottom_mac");

        Button micUp = IconButton(bar, "micUpBtn", s_right, new Vector2(-260f, 0f), null);
        // Only a starting picture: the controller sets the player's or spectator's sprite each
        // time it shows this button for a room state.
        SkarnetRoomInfo.SetSprite(micUp, "SkarnetLocal/skarnet_bottom_mac_up");
        Button closeGame = IconButton(bar, "closeGameBtn", s_right, new Vector2(-188f, 0f), "结束");
        Button gift = IconButton(bar, "giftBtn", s_right, new Vector2(-116f, 0f), "礼物");
        Button setPanel = IconButton(bar, "setPanelBtn", s_right, new Vector2(-44f, 0f), "设置");

        SkarnetBottomBarController bottom = bar.AddComponent<SkarnetBottomBarController>();
        bottom.micBtn = mic;
        bottom.msgBtn = msg;
        bottom.msgBigBtn = msgBig;
        bottom.closeGameBtn = closeGame;
        bottom.micUpBtn = micUp;
        bottom.setPanelBtn = setPanel;
        bottom.giftBtn = gift;
        // On waking, the controller hides its seven buttons and attaches their presses, skipping
        // null fields silently. A button assigned after this line would stay visible and do
        // nothing.
        bar.SetActive(true);
        return bottom;
    }

    /// <summary>A bar stretched along the top or bottom edge, inactive until its controller is set up.</summary>
    private static GameObject Bar(GameObject canvasRoot, string name, bool top, float height)
    {
        var bar = new GameObject(name);
        // Switched off before any component is added, otherwise the controller could wake while
        // its fields are still null.
        bar.SetActive(false);
        bar.SetParent(canvasRoot);
        RectTransform rect = bar.AddComponent<RectTransform>();
        // Anchors and pivot share this edge, so the bar grows inwards: with 1 it hangs down from
        // the top, with 0 it rises from the bottom.
        float edge = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, edge);
        rect.AnchorMax = new Vector2(1f, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.AnchoredPosition = Vector2.Zero;
        // With anchors at both sides, a width of 0 means no difference from the parent's width;
        // only the height is absolute.
        rect.SizeDelta = new Vector2(0f, height);
        Image background = bar.AddComponent<Image>();
        background.Color = s_barColor;
        background.RaycastTarget = false;
        return bar;
    }

    private static Button IconButton(GameObject parent, string name, Vector2 anchor, Vector2 position, string? label) =>
        MakeButton(parent, name, anchor, position, s_icon, s_centre, label);

    private static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, string? label)
    {
        GameObject node = Node(parent, name);
        Place(node, anchor, pivot, position, size);
        Image image = node.AddComponent<Image>();
        Button button = node.AddComponent<Button>();
        // No label means a picture button, whose caller sets the sprite afterwards. A label gives
        // a translucent plate with text instead.
        if (label is null)
        {
            // Icon buttons show their sprite untinted.
            image.Color = Color.White;
            image.PreserveAspect = true;
        }
        else
        {
            image.Color = s_buttonColor;
            Text text = Fill(node, "label", 20, TextAnchor.MiddleCenter);
            text.Value = label;
            // The text lies over the plate, so it must let presses through to the button's own
            // image.
            text.RaycastTarget = false;
        }

        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A one-line label placed by its left edge, tall enough for one line and no more.</summary>
    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        GameObject node = Node(parent, name);
        // The left-middle pivot makes the position the label's left edge, so a different width
        // extends it only to the right.
        Place(node, s_left, new Vector2(0f, 0.5f), position, size);
        Text text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        return text;
    }

    private static Text Fill(GameObject parent, string name, int fontSize, TextAnchor alignment)
    {
        GameObject node = Node(parent, name);
        // Keeps the default rectangle; unlike the other helpers, no anchor, position or size is
        // set here.
        node.AddComponent<RectTransform>();
        Text text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// The node has no RectTransform yet; the caller adds it, through Place or directly as Fill
    /// does.
    /// </summary>
    private static GameObject Node(GameObject parent, string name)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        return node;
    }

    /// <summary>
    /// Position is the offset from the anchor to the pivot: a right anchor, centred pivot and x of
    /// -44 put the centre 44 inside the right edge. It adds the RectTransform itself, so call it
    /// once per new node.
    /// </summary>
    private static void Place(GameObject node, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.Pivot = pivot;
        rect.SetAnchoredRect(anchor, position, size);
    }
}
