using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>A UI object that draws something in its rectangle: <see cref="Image"/> or <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    private protected Graphic()
    {
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; a hit goes to the nearest button at or above it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of this object, added when there is none yet.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
