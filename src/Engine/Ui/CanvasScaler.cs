using System.Numerics;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Sets how many pixels one canvas unit takes on the canvas of its own object.</summary>
public class CanvasScaler : Component
{
    private float _match;

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 fits the reference width to the screen, 1 its height; between, a blend of the two scales.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per canvas unit in <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    internal float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        return ScaleWithScreenSize(ReferenceResolution, _match, screenWidth, screenHeight);
    }

    /// <summary>Pixels per canvas unit in <see cref="UiScaleMode.ScaleWithScreenSize"/>, for a scaler that is not built yet.</summary>
    internal static float ScaleWithScreenSize(Vector2 referenceResolution, float matchWidthOrHeight, int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        // Blending in log space keeps a half match halfway between the two scales by ratio, not by difference.
        double widthLog = Math.Log2(screenWidth / referenceResolution.X);
        double heightLog = Math.Log2(screenHeight / referenceResolution.Y);
        return (float)Math.Pow(2, widthLog + ((heightLog - widthLog) * Math.Clamp(matchWidthOrHeight, 0f, 1f)));
    }
}
