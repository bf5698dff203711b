using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development outline: a white box of the object's size, while debug drawing is on.</summary>
public class GizmosCube : Component
{
    /// <summary>Draws the box outline of the object of <paramref name="transform"/> in this frame, when debug drawing is on.</summary>
    public static void DrawCube(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (DebugDraw.Enabled && GizmoFrame.Of(transform) is { } frame)
        {
            frame.Box(frame.Scale, Color.White);
        }
    }

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } transform)
        {
            DrawCube(transform);
        }
    }
}
