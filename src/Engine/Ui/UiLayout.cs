/*
 * Turns anchors, pivots and size deltas into rectangles, working in canvas units and changing to
 * pixels only in ToScreen. WorldRect climbs to the root canvas, then applies Resolve once per
 * level on the way back down, so a result depends on the current transforms of the ancestors.
 * ApplyFitter is the step that writes: it changes SizeDelta, so it has to run before Resolve for
 * the new size to count.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Rectangle arithmetic of the UI: canvas units with y upwards, and their pixels on the screen.</summary>
internal static class UiLayout
{
    /// <summary>The outermost canvas at or above the object, whose rectangle is the screen.</summary>
    public static Canvas? RootCanvas(GameObject gameObject)
    {
        Canvas? root = null;
        for (GameObject? node = gameObject; node is not null; node = node.Parent)
        {
            // The climb goes on past the first canvas and a higher one replaces it, so nested
            // canvases yield the outermost, enabled or not.
            root = node.GetComponent<Canvas>() ?? root;
        }

        return root;
    }

    public static float ScaleOf(GameObject gameObject) => RootCanvas(gameObject)?.ScaleFactor ?? 1f;

    /// <summary>
    /// Dividing by the scale turns pixels into units: a 1920 by 1080 screen at scale 2 is 960 by
    /// 540. The scale must not be zero.
    /// </summary>
    public static RectF CanvasRect(float scale) => new(0f, 0f, Screen.Width / scale, Screen.Height / scale);

    /// <summary>
    /// Runs no fitter, so a fitted object has the size that the last ApplyFitter left in its
    /// SizeDelta.
    /// </summary>
    public static RectF WorldRect(GameObject gameObject)
    {
        Canvas? root = RootCanvas(gameObject);
        float scale = root?.ScaleFactor ?? 1f;
        return WorldRect(gameObject, root?.GameObject, scale);
    }

    public static RectF ParentRect(GameObject gameObject)
    {
        Canvas? root = RootCanvas(gameObject);
        float scale = root?.ScaleFactor ?? 1f;
        // The root canvas fills the screen whatever is above it, so its parent rectangle is the
        // screen, as for an object without a parent.
        return gameObject.Parent is null || ReferenceEquals(gameObject, root?.GameObject)
            ? CanvasRect(scale)
            : WorldRect(gameObject.Parent, root?.GameObject, scale);
    }

    /// <summary>Places a rectangle in its parent's by its anchors, pivot, anchored position and size delta.</summary>
    public static RectF Resolve(RectF parent, RectTransform? rect)
    {
        if (rect is null)
        {
            return parent;
        }

        // Anchors are fractions of the parent. With a parent 200 wide at 0, anchors 0 and 1,
        // SizeDelta -20, pivot 0.5 and position 0, the span is 200, the size 180, the pivot point
        // 100 and the left edge 10.
        Vector2 anchorMin = parent.Min + (parent.Size * rect.AnchorMin);
        Vector2 anchorMax = parent.Min + (parent.Size * rect.AnchorMax);
        Vector2 span = anchorMax - anchorMin;
        Vector2 size = span + rect.SizeDelta;
        Vector2 pivot = anchorMin + (span * rect.Pivot) + rect.AnchoredPosition;
        Vector2 min = pivot - (size * rect.Pivot);
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Canvas units to screen pixels, y flipped so that the rectangle's corner is its top-left.</summary>
    public static RectF ToScreen(RectF world, float scale) =>
        new(world.X * scale, Screen.Height - (world.YMax * scale), world.Width * scale, world.Height * scale);

    public static RectF ToScreen(GameObject gameObject, RectF world) => ToScreen(world, ScaleOf(gameObject));

    /// <summary>A screen pixel (top-left origin) in canvas units.</summary>
    public static Vector2 ToCanvas(Vector2 screenPoint, float scale) => new(screenPoint.X / scale, (Screen.Height - screenPoint.Y) / scale);

    /// <summary>Sizes the object to its content when it has an enabled content size fitter.</summary>
    public static void ApplyFitter(GameObject gameObject, RectF parent)
    {
        ContentSizeFitter? fitter = gameObject.GetComponent<ContentSizeFitter>();
        if (fitter is null || !fitter.Enabled)
        {
            return;
        }

        RectTransform? rect = gameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            float width = PreferredWidth(gameObject);
            // Resolve adds the anchor span to SizeDelta, so the span is taken off here. A
            // preferred width of 120 with anchors 0 and 0.5 in a parent of 200 gives 120 - 100 =
            // 20.
            rect.SizeDelta = new Vector2(width - ((rect.AnchorMax.X - rect.AnchorMin.X) * parent.Width), rect.SizeDelta.Y);
        }

        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            // Resolved after the horizontal fit, because the text's height is measured for the
            // width it will really have.
            float width = Resolve(parent, rect).Width;
            float height = PreferredHeight(gameObject, width);
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height - ((rect.AnchorMax.Y - rect.AnchorMin.Y) * parent.Height));
        }
    }

    /// <summary>
    /// The larger of the text's and the image's width, or 0 when the object has neither.
    /// </summary>
    private static float PreferredWidth(GameObject gameObject)
    {
        float width = 0f;
        if (gameObject.GetComponent<Text>() is { } text)
        {
            width = Math.Max(width, text.MeasurePreferredWidth());
        }

        if (gameObject.GetComponent<Image>() is { } image)
        {
            width = Math.Max(width, image.PreferredWidth);
        }

        return width;
    }

    private static float PreferredHeight(GameObject gameObject, float width)
    {
        float height = 0f;
        if (gameObject.GetComponent<Text>() is { } text)
        {
            height = Math.Max(height, text.MeasurePreferredHeight(width));
        }

        if (gameObject.GetComponent<Image>() is { } image)
        {
            height = Math.Max(height, image.PreferredHeight);
        }

        return height;
    }

    /// <summary>
    /// Recurses up to the root canvas or the topmost object, with the scale handed along so that
    /// the canvas is not searched for again at each level.
    /// </summary>
    private static RectF WorldRect(GameObject gameObject, GameObject? rootCanvas, float scale)
    {
        if (ReferenceEquals(gameObject, rootCanvas) || gameObject.Parent is null)
        {
            // The root canvas is the screen itself and its own RectTransform is ignored; a topmost
            // object outside a canvas is still placed by its transform.
            return ReferenceEquals(gameObject, rootCanvas)
                ? CanvasRect(scale)
                : Resolve(CanvasRect(scale), gameObject.GetComponent<RectTransform>());
        }

        return Resolve(WorldRect(gameObject.Parent, rootCanvas, scale), gameObject.GetComponent<RectTransform>());
    }
}
