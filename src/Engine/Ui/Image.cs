using Lumo.Engine.Media;

namespace Lumo.Engine.Ui;

/// <summary>
/// Draws a sprite stretched over its rectangle, tinted by <see cref="Graphic.Color"/>; without a sprite it fills
/// the rectangle with the colour. <see cref="FillAmount"/> shows only part of it, as progress bars do.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>For <see cref="FillMethod.Radial360"/>: the pie grows clockwise (the default) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part shown, from 0 (nothing) to 1 (all); values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When true the sprite keeps its aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite's size in texels (0 without a sprite), the size the image wants in a layout.</summary>
    public float PreferredWidth => Sprite?.Rect.Width ?? 0f;

    public float PreferredHeight => Sprite?.Rect.Height ?? 0f;
}
