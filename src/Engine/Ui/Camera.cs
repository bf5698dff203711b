using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Draws the canvases of its scene; cameras draw in order of <see cref="Depth"/>, then of scene load.</summary>
public class Camera : Component
{
    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public float Depth { get; set; }
}
