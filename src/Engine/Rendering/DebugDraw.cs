using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Rendering;

/// <summary>
/// Development outlines drawn over the frame in which they were asked for, when <see cref="Enabled"/> is on
/// (a debug option); otherwise every call does nothing. Coordinates are screen pixels, top-left origin.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugShape> s_shapes = [];
    private static int s_frame = -1;

    public static bool Enabled { get; set; }

    public static void Rect(RectF screenRect, Color color)
    {
        Add(new DebugShape(DebugShapeKind.Rect, screenRect.Min, screenRect.Size, 0f, color, 0, false));
    }

    /// <summary>The outline of a UI rectangle as it is on the screen.</summary>
    public static void Outline(RectTransform rect, Color color)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (Enabled)
        {
            Rect(rect.GetScreenRect(), color);
        }
    }

    public static void Line(Vector2 from, Vector2 to, Color color)
    {
        Add(new DebugShape(DebugShapeKind.Line, from, to, 0f, color, 0, false));
    }

    /// <summary>A circle drawn as <paramref name="segments"/> straight segments, or filled.</summary>
    public static void Circle(Vector2 center, float radius, Color color, int segments = 24, bool filled = false)
    {
        Add(new DebugShape(DebugShapeKind.Circle, center, Vector2.Zero, radius, color, Math.Max(3, segments), filled));
    }

    /// <summary>The shapes asked for in the current frame; older ones are dropped.</summary>
    internal static IReadOnlyList<DebugShape> TakeFrame()
    {
        if (s_frame != Time.FrameCount)
        {
            s_shapes.Clear();
        }

        DebugShape[] shapes = s_shapes.ToArray();
        s_shapes.Clear();
        return shapes;
    }

    private static void Add(DebugShape shape)
    {
        if (!Enabled)
        {
            return;
        }

        if (s_frame != Time.FrameCount)
        {
            s_shapes.Clear();
            s_frame = Time.FrameCount;
        }

        s_shapes.Add(shape);
    }
}
