using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development outline: a green flat box as wide and high as the object, while debug drawing is on.</summary>
public class GizmosQuad : Component
{
    /// <summary>Draws the flat box of the object of <paramref name="transform"/> in this frame, when debug drawing is on.</summary>
    public static void DrawQuad(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (DebugDraw.Enabled && GizmoFrame.Of(transform) is { } frame)
        {
            frame.Box(new Vector3(frame.Scale.X, frame.Scale.Y, 0f), Color.Green);
        }
    }

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } transform)
        {
            DrawQuad(transform);
        }
    }
}
