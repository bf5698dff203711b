using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development outline: a solid red sphere of half the object's width, while debug drawing is on.</summary>
public class GizmosSphere : Component
{
    protected override void Update()
    {
        if (DebugDraw.Enabled && GizmoFrame.Of(GetComponent<RectTransform>()) is { } frame)
        {
            DebugDraw.Circle(frame.Origin, frame.Scale.X / 2f, Color.Red, filled: true);
        }
    }
}
