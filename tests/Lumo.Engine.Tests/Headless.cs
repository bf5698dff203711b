using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests;

/// <summary>A player with a fixed frame time and a Skia renderer of a small screen, and helpers to place UI.</summary>
internal sealed class Headless : IDisposable
{
    private Headless(int width, int height)
    {
        Renderer = new SkiaRenderer();
        Player = Player.Start(new PlayerOptions
        {
            FixedDeltaTime = 1f / 60f,
            ScreenWidth = width,
            ScreenHeight = height,
            Renderer = Renderer,
            Quiet = true,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });
    }

    public Player Player { get; }

    public SkiaRenderer Renderer { get; }

    public static Headless Start(int width = 200, int height = 400) => new(width, height);

    /// <summary>A camera and a canvas (one canvas unit per pixel) at the root of the active scene.</summary>
    public static (Camera Camera, Canvas Canvas) CameraAndCanvas(string name = "ui")
    {
        var cameraObject = new GameObject(name + " camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        var canvasObject = new GameObject(name + " canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        return (camera, canvas);
    }

    /// <summary>A child of <paramref name="parent"/> with a rectangle anchored at the parent's lower-left corner.</summary>
    public static GameObject Place(GameObject parent, string name, float x, float y, float width, float height)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.Zero;
        rect.Pivot = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        return node;
    }

    public void Dispose()
    {
        Player.Dispose();
        Renderer.Dispose();
    }
}
