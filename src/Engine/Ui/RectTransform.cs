using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle. Units are canvas units, x to the right and
/// y upwards. An object without one fills its parent's rectangle, which is also what a new one does
/// (anchors from (0, 0) to (1, 1), no size delta).
/// </summary>
public class RectTransform : Component
{
    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>The point the rectangle is placed by, normalised in its own rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; }

    /// <summary>The rectangle around the pivot: x and y are its lower-left corner relative to the pivot.</summary>
    public RectF Rect
    {
        get
        {
            RectF world = GetWorldRect();
            return new RectF(-Pivot.X * world.Width, -Pivot.Y * world.Height, world.Width, world.Height);
        }
    }

    /// <summary>Sets <see cref="AnchorMin"/> and <see cref="AnchorMax"/> to one point and <see cref="SizeDelta"/> to the size.</summary>
    public void SetAnchoredRect(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Makes the width (or height, for <paramref name="vertical"/>) this size, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(bool vertical, float size)
    {
        RectF parent = UiLayout.ParentRect(GameObject);
        if (vertical)
        {
            SizeDelta = new Vector2(SizeDelta.X, size - ((AnchorMax.Y - AnchorMin.Y) * parent.Height));
        }
        else
        {
            SizeDelta = new Vector2(size - ((AnchorMax.X - AnchorMin.X) * parent.Width), SizeDelta.Y);
        }
    }

    /// <summary>The rectangle in its root canvas, lower-left corner and size in canvas units.</summary>
    public RectF GetWorldRect() => UiLayout.WorldRect(GameObject);

    /// <summary>The rectangle on the screen in pixels, x and y being its top-left corner (as in screenshots).</summary>
    public RectF GetScreenRect() => UiLayout.ToScreen(GameObject, GetWorldRect());
}
