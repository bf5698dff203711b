namespace Lumo.Engine.Ui;

/// <summary>How <see cref="Image.FillAmount"/> cuts the image.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (or the right, with <see cref="FillOrigin.End"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top, with <see cref="FillOrigin.End"/>).</summary>
    Vertical,

    /// <summary>A pie around the centre, starting at the top (or the bottom, with <see cref="FillOrigin.End"/>).</summary>
    Radial360,
}
