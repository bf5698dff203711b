using System.Numerics;
using Lumo.Engine.Audio;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

/// <summary>
/// The set-up of the module's own scenes, registered by name: the start scene "GameEnter", which places the
/// singletons that live for the whole run, and the idle scene "AndroidEmpty". Call <see cref="Register"/> once
/// per player before loading either.
/// </summary>
public static class ModuleScenes
{
    /// <summary>The start scene.</summary>
    public const string GameEnter = SceneTable.GameEnter;

    /// <summary>The idle scene.</summary>
    public const string AndroidEmpty = SceneTable.AndroidEmpty;

    /// <summary>The object that carries the route: the host sends its route messages to this name.</summary>
    public const string RouteObjectName = "LumoRoute";

    /// <summary>The method of the route that takes the host's route messages.</summary>
    public const string RouteMethodName = nameof(Route.receiveMessages);

    private static readonly Vector2 s_referenceResolution = new(750f, 1334f);
    private static readonly Color s_background = new(0.09f, 0.1f, 0.16f);
    private static readonly Color s_panel = new(0.13f, 0.15f, 0.23f);
    private static readonly Color s_title = new(0.96f, 0.85f, 0.45f);
    private static readonly Color s_caption = new(0.75f, 0.8f, 0.9f);

    public static void Register()
    {
        SceneManager.Register(GameEnter, BuildGameEnter);
        SceneManager.Register(AndroidEmpty, BuildAndroidEmpty);
        GameEnterController.WarmUp();
        JsonWarmUp.Start();
    }

    private static void BuildGameEnter(Scene scene)
    {
        PlaceSingletons();
        GameObject canvas = PlaceSceneRoot("GameEnterRoot");
        AddLabel(canvas, "Title", "Lumo", 120, new Vector2(0f, 140f), s_title);
        AddLabel(canvas, "Status", "正在启动…", 40, new Vector2(0f, -20f), s_caption);
        new GameObject("GameEnterController").AddComponent<GameEnterController>();
    }

    private static void BuildAndroidEmpty(Scene scene)
    {
        GameObject canvas = PlaceSceneRoot("AndroidEmptyRoot");
        AddLabel(canvas, "Title", "Lumo", 120, new Vector2(0f, 260f), s_title);
        AddLabel(canvas, "Status", "等待打开游戏", 40, new Vector2(0f, 120f), s_caption);
        AndroidEmptController controller = new GameObject("AndroidEmptController").AddComponent<AndroidEmptController>();
        controller.tarvelle = AddButton(canvas, "tarvelle", "Tarvelle", new Vector2(0f, -40f));
        controller.velune = AddButton(canvas, "velune", "Velune", new Vector2(0f, -180f));
    }

    /// <summary>
    /// The singletons of the whole run, each on its own object, which carries a <see cref="KeepGameObjectAlive"/>.
    /// That component keeps its object when it starts; the set-up keeps each object at once as well, so that an
    /// order which arrives before the first frame still finds the route. A later load of the start scene places
    /// only those that are no longer registered.
    /// </summary>
    private static void PlaceSingletons()
    {
        // The forwarder goes first so that error lines of the others' first steps reach the host.
        PlaceKept<LogMessageRece>(nameof(LogMessageRece));
        PlaceKept<Route>(RouteObjectName);

        // The content loader wakes and starts before sound and localisation, which load through it when they start.
        PlaceKept<AddressableResLoader>(nameof(AddressableResLoader));
        PlaceKept<Sound>(nameof(Sound));
        PlaceKept<TextResLoader>(nameof(TextResLoader));
        PlaceKept<NetworkManage>(nameof(NetworkManage));
    }

    private static void PlaceKept<T>(string objectName)
        where T : Singleton<T>, new()
    {
        if (Singleton<T>.IsInitialized)
        {
            return;
        }

        var keptObject = new GameObject(objectName);
        keptObject.AddComponent<T>();
        keptObject.AddComponent<KeepGameObjectAlive>();
        SceneManager.DontDestroyOnLoad(keptObject);
    }

    /// <summary>The root of a module scene: camera, audio listener and canvas on one object, with a full-screen background.</summary>
    private static GameObject PlaceSceneRoot(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<Camera>().BackgroundColor = s_background;
        root.AddComponent<AudioListener>();
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = s_referenceResolution;
        scaler.MatchWidthOrHeight = 0f;

        var background = new GameObject("Background");
        background.SetParent(root);
        RectTransform rect = background.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        Image image = background.AddComponent<Image>();
        image.Color = s_panel;
        image.RaycastTarget = false;
        return root;
    }

    private static Text AddLabel(GameObject parent, string name, string value, int size, Vector2 position, Color color)
    {
        var labelObject = new GameObject(name);
        labelObject.SetParent(parent);
        labelObject.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), position, new Vector2(700f, size * 1.6f));
        Text label = labelObject.AddComponent<Text>();
        label.Value = value;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    private static Button AddButton(GameObject parent, string name, string caption, Vector2 position)
    {
        var buttonObject = new GameObject(name);
        buttonObject.SetParent(parent);
        buttonObject.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), position, new Vector2(420f, 110f));
        Image face = buttonObject.AddComponent<Image>();
        face.Color = new Color(0.25f, 0.45f, 0.75f);
        Button button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = face;
        Text label = AddLabel(buttonObject, "Text", caption, 44, Vector2.Zero, Color.White);
        label.RectTransform.SetAnchoredRect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 110f));
        return button;
    }
}
