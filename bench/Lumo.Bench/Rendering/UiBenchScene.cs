/*
 * Builds a repeatable screen of widgets for a frame benchmark: the same count gives the same
 * layout, colours and texts. The camera and canvas come first, then one loop adds the cells, whose
 * index picks both grid place and widget kind, so 200 widgets hold 50 of each kind.
 * WindowPresentBench calls it while its scene loads.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Bench.Rendering;

/// <summary>A phone-sized screen of UI widgets: a grid of cells, each a tinted sprite, a filled bar, a Chinese label or a button.</summary>
internal static class UiBenchScene
{
    /// <summary>Places the widgets; returns the screen's camera and the canvas that holds them.</summary>
    public static (Camera Camera, GameObject Canvas) Build(int widgets)
    {
        var cameraObject = new GameObject("camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var canvasObject = new GameObject("canvas");
        canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750f, 1334f);

        var texture = new Texture2D(64, 64);
        Sprite sprite = Sprite.Create(texture);
        const int columns = 10;
        // Rounds up so that a partly filled last row still fits: 200 widgets make 20 rows, 201
        // make 21.
        int rows = (widgets + columns - 1) / columns;
        for (int i = 0; i < widgets; i++)
        {
            var cell = new GameObject("cell" + i);
            cell.SetParent(canvasObject);
            RectTransform rect = cell.AddComponent<RectTransform>();
            float x = i % columns / (float)columns;
            // The integer division picks the row before the cast: of 200 widgets, index 37 gets x
            // 0.7 and y 3 / 20 = 0.15.
            float y = i / columns / (float)rows;
            rect.AnchorMin = new Vector2(x, y);
            rect.AnchorMax = new Vector2(x + (1f / columns), y + (1f / rows));
            // The anchors already span the whole cell, so a negative delta shrinks the widget by 6
            // units each way and leaves gaps.
            rect.SizeDelta = new Vector2(-6f, -6f);
            switch (i % 4)
            {
                case 0:
                    Image image = cell.AddComponent<Image>();
                    image.Sprite = sprite;
                    image.Color = new Color(0.9f, 0.5f, 0.2f);
                    break;
                case 1:
                    Image bar = cell.AddComponent<Image>();
                    bar.Color = new Color(0.3f, 0.8f, 0.4f);
                    // Bars fall on indexes 1, 5, 9, 13, so the remainder by 8 alternates the two
                    // fills.
                    bar.FillMethod = i % 8 == 1 ? FillMethod.Horizontal : FillMethod.Radial360;
                    bar.FillAmount = 0.65f;
                    break;
                case 2:
                    Text text = cell.AddComponent<Text>();
                    // The index makes each label's text different.
                    text.Value = "第" + i + "回合";
                    text.FontSize = 20;
                    text.Color = Color.White;
                    text.Alignment = TextAnchor.MiddleCenter;
                    break;
                default:
                    cell.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.9f);
                    cell.AddComponent<Button>();
                    break;
            }
        }

        return (camera, canvasObject);
    }
}
