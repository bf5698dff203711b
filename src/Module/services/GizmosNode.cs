using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development outline: a yellow wire sphere of half the object's width, while debug drawing is on.</summary>
public class GizmosNode : Component
{
    private const int Segments = 24;

    protected override void Update()
    {
        if (DebugDraw.Enabled && GizmoFrame.Of(GetComponent<RectTransform>()) is { } frame)
        {
            float radius = frame.Scale.X / 2f;
            frame.Circle(radius, Vector3.UnitX, Vector3.UnitY, Segments, Color.Yellow);
            frame.Circle(radius, Vector3.UnitX, Vector3.UnitZ, Segments, Color.Yellow);
            frame.Circle(radius, Vector3.UnitY, Vector3.UnitZ, Segments, Color.Yellow);
        }
    }
}
