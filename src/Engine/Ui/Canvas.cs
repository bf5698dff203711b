using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>
/// The root of a UI tree: its rectangle is the screen, in canvas units. A canvas is drawn by
/// <see cref="WorldCamera"/> when that is set, and otherwise by the first enabled camera of its own scene;
/// a scene without an enabled camera shows none of its canvases.
/// </summary>
public class Canvas : Component
{
    /// <summary>Canvases with a higher order draw later, over the others of the same camera.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera that draws this canvas; null for the first enabled camera of the scene.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit, from the canvas scaler on this object (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            CanvasScaler? scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        }
    }
}
