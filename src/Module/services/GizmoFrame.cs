using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// An object's place and size on the screen, for the development outlines. The object stands at its pivot;
/// its scale is its rectangle's size in pixels (a UI rectangle is flat, so its depth is 0). The view is an
/// oblique one: right is right on the screen, up is up, and forward, into the screen, is drawn up and to the
/// right at half length, so that outlines lying in the ground plane still show as shapes rather than lines.
/// </summary>
internal readonly struct GizmoFrame
{
    private static readonly Vector2 ForwardOnScreen = new(0.5f * MathF.Sqrt(0.5f), -0.5f * MathF.Sqrt(0.5f));

    private GizmoFrame(Vector2 origin, Vector3 scale)
    {
        Origin = origin;
        Scale = scale;
    }

    /// <summary>The object's pivot in screen pixels, top-left origin.</summary>
    public Vector2 Origin { get; }

    public Vector3 Scale { get; }

    /// <summary>The frame of the object of <paramref name="rect"/>; null without a live rectangle.</summary>
    public static GizmoFrame? Of(RectTransform? rect)
    {
        if (!Component.IsAlive(rect))
        {
            return null;
        }

        RectF screen = rect!.GetScreenRect();
        var origin = new Vector2(screen.X + (rect.Pivot.X * screen.Width), screen.Y + ((1f - rect.Pivot.Y) * screen.Height));
        return new GizmoFrame(origin, new Vector3(screen.Width, screen.Height, 0f));
    }

    /// <summary>A point given in pixels along the object's right, up and forward axes, on the screen.</summary>
    public Vector2 Project(Vector3 local) => Origin + new Vector2(local.X, -local.Y) + (ForwardOnScreen * local.Z);

    public void Line(Vector3 from, Vector3 to, Color color) => DebugDraw.Line(Project(from), Project(to), color);

    /// <summary>A circle around the origin in the plane of two axes, drawn as <paramref name="segments"/> straight segments.</summary>
    public void Circle(float radius, Vector3 axisA, Vector3 axisB, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float from = MathF.Tau * i / segments;
            float to = MathF.Tau * (i + 1) / segments;
            Line(
                radius * ((axisA * MathF.Cos(from)) + (axisB * MathF.Sin(from))),
                radius * ((axisA * MathF.Cos(to)) + (axisB * MathF.Sin(to))),
                color);
        }
    }

    /// <summary>The twelve edges of a box of the given size centred on the origin.</summary>
    public void Box(Vector3 size, Color color)
    {
        Vector3 half = size / 2f;
        for (int edge = 0; edge < 4; edge++)
        {
            float a = (edge & 1) == 0 ? -1f : 1f;
            float b = (edge & 2) == 0 ? -1f : 1f;
            Line(half * new Vector3(-1f, a, b), half * new Vector3(1f, a, b), color);
            Line(half * new Vector3(a, -1f, b), half * new Vector3(a, 1f, b), color);
            Line(half * new Vector3(a, b, -1f), half * new Vector3(a, b, 1f), color);
        }
    }
}
