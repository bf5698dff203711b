using System.Numerics;
using Lumo.Engine.Audio;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// The set-up of the five download scenes, registered by name: background, the mode's name, a busy icon, the
/// progress bar, the retry button and the mode's launcher with its references in place; the Skarnet scene also
/// holds the room's two bars. Call <see cref="Register"/> once per player, next to the module's own scenes.
/// </summary>
public static class DownloadScenes
{
    /// <summary>The name of the object that carries each scene's launcher.</summary>
    public const string LauncherObjectName = "Launcher";

    private const float BarsCameraDepth = 100f;
    private const float MatchWidth = 0f;
    private const string Caption = "正在下载游戏资源…";
    private const string BusyRing = "Download/busy_ring";
    private const int IconTextSize = 96;
    private const int ChineseTitleSize = 60;
    private const int LatinTitleSize = 40;
    private const int CaptionSize = 28;

    private static readonly Vector2 s_referenceResolution = new(750f, 1334f);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Color s_track = new(0f, 0f, 0f, 0.35f);
    private static readonly Color s_caption = new(1f, 1f, 1f, 0.8f);

    private static int s_warmedUp;

    public static void Register()
    {
        foreach (ModeRow mode in ModeTable.All)
        {
            SceneManager.Register(mode.DownloadScene, scene => Build(scene, mode));
        }
    }

    /// <summary>
    /// Lays out and draws the texts that every download scene shows into a throwaway surface off the main thread,
    /// so that the frame that opens a mode finds its glyphs rasterised; once per process, from the start scene.
    /// </summary>
    internal static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) == 1)
        {
            return;
        }

        var texts = new List<(string Text, int FontSize)> { (Caption, CaptionSize) };
        foreach (ModeRow mode in ModeTable.All)
        {
            texts.Add((mode.Look.ChineseName[..1], IconTextSize));
            texts.Add((mode.Look.ChineseName, ChineseTitleSize));
            texts.Add((mode.Mode.ToString(), LatinTitleSize));
        }

        _ = GlyphWarmUp.Start(s_referenceResolution, MatchWidth, texts);
    }

    private static void Build(Scene scene, ModeRow mode)
    {
        DownloadLook look = mode.Look;
        var root = new GameObject(scene.Name + "Root");
        root.AddComponent<Camera>().BackgroundColor = look.Background;
        root.AddComponent<AudioListener>();
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = s_referenceResolution;
        scaler.MatchWidthOrHeight = MatchWidth;

        Image background = Place(root, "loadingBg", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        background.RectTransform.AnchorMin = Vector2.Zero;
        background.RectTransform.AnchorMax = Vector2.One;
        background.Color = look.Background;
        background.RaycastTarget = false;

        Image icon = Picture(root, "iconimg", new Vector2(0f, 260f), new Vector2(180f, 180f), look.Accent);
        Picture(icon.GameObject, "iconInner", Vector2.Zero, new Vector2(150f, 150f), look.Background);
        Label(icon.GameObject, "iconText", look.ChineseName[..1], IconTextSize, Vector2.Zero, look.Accent).RectTransform.SizeDelta = new Vector2(150f, 150f);
        Label(root, "TitleZh", look.ChineseName, ChineseTitleSize, new Vector2(0f, 60f), look.Accent);
        Label(root, "TitleLatin", mode.Mode.ToString(), LatinTitleSize, new Vector2(0f, -10f), Color.White);

        // A ring, so that its radial fill draws an arc going round; a plain rectangle would show a wedge of a square.
        Image loadingIcon = Picture(root, "loadingIcon", new Vector2(0f, -170f), new Vector2(72f, 72f), look.Accent);
        loadingIcon.Sprite = Resources.Load<Sprite>(BusyRing);
        loadingIcon.FillMethod = FillMethod.Radial360;
        loadingIcon.GameObject.AddComponent<BusyIndicator>();

        Image track = Picture(root, "progressTrack", new Vector2(0f, -270f), new Vector2(560f, 28f), s_track);
        Image bar = Picture(track.GameObject, "loadingProgrees", Vector2.Zero, new Vector2(560f, 28f), look.Accent);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        Label(root, "Caption", Caption, CaptionSize, new Vector2(0f, -330f), s_caption);

        Button retry = RetryButton(root, look);

        DownloadLauncher launcher = mode.AddLauncher(new GameObject(LauncherObjectName));
        launcher.TakeProgressBar(bar);
        launcher.retryBtn = retry;
        launcher.loadingBg = background;
        launcher.loadingIcon = loadingIcon;
        if (launcher is AddressableManager tarvelle)
        {
            tarvelle.iconimg = icon;
        }
        else if (launcher is SkarnetDownloadAsset skarnet)
        {
            SkarnetBars bars = SkarnetBarsLayout.Build(BarsRoot());
            skarnet.bottomBarCS = bars.BottomBar;
            skarnet.navBarCS = bars.Nav;
        }
    }

    /// <summary>
    /// The room bars' own root, drawn by a camera of their own over every camera of the game and kept with the
    /// game scene once it loads, as the voice room's bars stay around the game.
    /// </summary>
    private static GameObject BarsRoot()
    {
        var root = new GameObject("SkarnetRoomBars");
        Camera camera = root.AddComponent<Camera>();
        camera.Depth = BarsCameraDepth;
        camera.ClearFlags = CameraClearFlags.Nothing;
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = s_referenceResolution;
        scaler.MatchWidthOrHeight = MatchWidth;
        root.AddComponent<SkarnetBarsKeeper>();
        return root;
    }

    /// <summary>Hidden until a failure: the launcher shows it.</summary>
    private static Button RetryButton(GameObject root, DownloadLook look)
    {
        Image face = Picture(root, "retryBtn", new Vector2(0f, -450f), new Vector2(320f, 100f), look.Accent);
        face.RaycastTarget = true;
        Button button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        Text caption = Label(face.GameObject, "Text", "重新下载", 40, Vector2.Zero, look.Background);
        caption.RectTransform.SizeDelta = new Vector2(320f, 100f);
        face.GameObject.SetActive(false);
        return button;
    }

    private static GameObject Place(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        node.AddComponent<RectTransform>().SetAnchoredRect(s_centre, position, size);
        return node;
    }

    private static Image Picture(GameObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        Image image = Place(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(GameObject parent, string name, string value, int size, Vector2 position, Color color)
    {
        Text text = Place(parent, name, position, new Vector2(700f, size * 1.6f)).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
