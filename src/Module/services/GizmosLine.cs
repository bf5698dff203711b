using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// A development outline: a blue line along the object's right axis, as long as its width and centred on it, and
/// one backwards along its forward axis, as long as its depth, while debug drawing is on.
/// </summary>
public class GizmosLine : Component
{
    /// <summary>Draws the two lines of the object of <paramref name="transform"/> in this frame, when debug drawing is on.</summary>
    public static void DrawLine(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (DebugDraw.Enabled && GizmoFrame.Of(transform) is { } frame)
        {
            Vector3 halfRight = Vector3.UnitX * (frame.Scale.X / 2f);
            frame.Line(-halfRight, halfRight, Color.Blue);
            frame.Line(Vector3.Zero, -Vector3.UnitZ * frame.Scale.Z, Color.Blue);
        }
    }

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } transform)
        {
            DrawLine(transform);
        }
    }
}
