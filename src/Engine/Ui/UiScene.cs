/*
 * Gathers active cameras and root canvases from the loaded scenes, pairs them into passes, and
 * walks a canvas's tree with a rectangle for each object. CollectPasses comes first, since it
 * filters out inactive canvases and Walk does not check the canvas it is given. Rectangles are
 * handed down from parent to child, so each is resolved once per walk. A walk is not read-only:
 * fitters write SizeDelta on the way.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Walks the loaded scenes' UI in drawing order: the same order serves drawing and hit testing.</summary>
internal static class UiScene
{
    /// <summary>Enabled cameras by depth (then scene and hierarchy order), each with its canvases by sorting order.</summary>
    public static List<UiPass> CollectPasses()
    {
        var cameras = new List<(Camera Camera, Scene Scene, int Order)>();
        var canvases = new List<(Canvas Canvas, Scene Scene, int Order)>();
        // One counter numbers cameras and canvases in hierarchy order. List.Sort is not stable, so
        // these numbers are what keeps equal depths or sorting orders in that order.
        int order = 0;
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            Scene scene = SceneManager.GetSceneAt(i);
            foreach (GameObject root in scene.Roots)
            {
                Collect(root, scene, insideCanvas: false, cameras, canvases, ref order);
            }
        }

        var passes = new List<UiPass>();
        if (cameras.Count == 0)
        {
            return passes;
        }

        cameras.Sort((a, b) => a.Camera.Depth != b.Camera.Depth ? a.Camera.Depth.CompareTo(b.Camera.Depth) : a.Order.CompareTo(b.Order));
        var byCamera = new Dictionary<Camera, UiPass>();
        foreach ((Camera camera, _, _) in cameras)
        {
            var pass = new UiPass(camera, []);
            passes.Add(pass);
            byCamera[camera] = pass;
        }

        canvases.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder) : a.Order.CompareTo(b.Order));
        foreach ((Canvas canvas, Scene scene, _) in canvases)
        {
            Camera? camera = canvas.WorldCamera;
            if (camera is null)
            {
                // The list is already sorted, so this is the scene's camera with the lowest depth.
                // Without one, the default tuple holds a null camera and the canvas is left out.
                camera = cameras.FirstOrDefault(entry => ReferenceEquals(entry.Scene, scene)).Camera;
            }

            // A canvas whose own camera was not collected, such as a disabled one, is dropped and
            // not moved to another camera.
            if (camera is not null && byCamera.TryGetValue(camera, out UiPass? pass))
            {
                pass.Canvases.Add(canvas);
            }
        }

        return passes;
    }

    /// <summary>Calls <paramref name="visit"/> for every active object of the canvas's tree, parents before children, with its rectangle.</summary>
    public static void Walk(Canvas canvas, Action<GameObject, RectF> visit)
    {
        RectF rect = UiLayout.CanvasRect(canvas.ScaleFactor);
        visit(canvas.GameObject, rect);
        WalkChildren(canvas.GameObject, rect, visit);
    }

    private static void WalkNode(GameObject node, RectF parent, Action<GameObject, RectF> visit)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        // A disabled nested canvas hides its whole subtree; an object without a canvas passes this
        // test.
        if (node.GetComponent<Canvas>() is { Enabled: false })
        {
            return;
        }

        // The fitter must run first, as Resolve reads the SizeDelta it writes, and the children
        // are placed in the result.
        UiLayout.ApplyFitter(node, parent);
        RectF rect = UiLayout.Resolve(parent, node.GetComponent<RectTransform>());
        visit(node, rect);
        WalkChildren(node, rect, visit);
    }

    private static void WalkChildren(GameObject node, RectF rect, Action<GameObject, RectF> visit)
    {
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            WalkNode(children[i], rect, visit);
        }
    }

    /// <summary>
    /// Goes depth first, parents before children, and skips an inactive object with everything
    /// below it, cameras included.
    /// </summary>
    private static void Collect(
        GameObject node,
        Scene scene,
        bool insideCanvas,
        List<(Camera, Scene, int)> cameras,
        List<(Canvas, Scene, int)> canvases,
        ref int order)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        if (node.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera)
        {
            cameras.Add((camera, scene, order++));
        }

        if (!insideCanvas && node.GetComponent<Canvas>() is { } canvas)
        {
            // Set even when the canvas is disabled, so canvases nested in it are not taken for
            // roots. The flag is passed by value, so siblings are not affected.
            insideCanvas = true;
            if (canvas.IsActiveAndEnabled)
            {
                canvases.Add((canvas, scene, order++));
            }
        }

        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], scene, insideCanvas, cameras, canvases, ref order);
        }
    }
}
