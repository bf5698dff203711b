using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development outline: a cyan circle of half the object's width in its right-forward plane, while debug drawing is on.</summary>
public class GizmosCircle : Component
{
    /// <summary>How many straight segments make the circle.</summary>
    public int nodeCounts = 12;

    protected override void Update()
    {
        if (DebugDraw.Enabled && GizmoFrame.Of(GetComponent<RectTransform>()) is { } frame && nodeCounts > 0)
        {
            frame.Circle(frame.Scale.X / 2f, Vector3.UnitX, Vector3.UnitZ, nodeCounts, Color.Cyan);
        }
    }
}
