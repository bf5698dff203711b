/*
 * Builds a fixed picture in one pass: a camera with a dark background and a canvas holding two
 * text labels and a bar. The canvas object comes first because the labels and the bar are parented
 * to it. AddLabel gives both texts the same centred layout, so they differ just in text, size,
 * height and colour.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Desktop;

/// <summary>The scene shown while the module's start scene is not registered: a title and a waiting line.</summary>
internal static class PlaceholderScene
{
    public const string Name = "DesktopPlaceholder";

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.09f, 0.1f, 0.16f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        // The positions and sizes below are chosen for this 750 by 1334 layout; a label's 700
        // width leaves 50 units of it over.
        scaler.ReferenceResolution = new Vector2(750f, 1334f);
        scaler.MatchWidthOrHeight = 0f;

        AddLabel(canvasObject, "Title", "Lumo", 96, new Vector2(0f, 120f), Color.White);
        AddLabel(canvasObject, "Status", "桌面宿主已启动，等待游戏模式…", 36, new Vector2(0f, -20f), new Color(0.75f, 0.8f, 0.9f));

        var barObject = new GameObject("Bar");
        barObject.SetParent(canvasObject);
        RectTransform bar = barObject.AddComponent<RectTransform>();
        bar.SetAnchoredRect(new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(480f, 16f));
        Image fill = barObject.AddComponent<Image>();
        fill.Color = new Color(0.35f, 0.75f, 0.95f);
        // A constant share that nothing here updates, so the bar does not measure progress.
        fill.FillAmount = 0.6f;
    }

    private static void AddLabel(GameObject parent, string name, string value, int size, Vector2 position, Color color)
    {
        var labelObject = new GameObject(name);
        labelObject.SetParent(parent);
        // The box height follows the font size: 96 gives 153.6 and 36 gives 57.6.
        labelObject.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), position, new Vector2(700f, size * 1.6f));
        Text label = labelObject.AddComponent<Text>();
        label.Value = value;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
    }
}
