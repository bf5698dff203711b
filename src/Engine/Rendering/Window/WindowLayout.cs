using System.Numerics;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// Where the module's picture sits in the window: below the band, as large as fits while it keeps its shape, centred
/// between black bars where the window's shape differs from it.
/// </summary>
internal readonly record struct WindowLayout(int WindowWidth, int WindowHeight, int Band, int X, int Y, int Width, int Height)
{
    /// <summary>The layout of a window of this size for a picture of the shape <paramref name="shapeWidth"/> by <paramref name="shapeHeight"/>.</summary>
    public static WindowLayout Fit(int windowWidth, int windowHeight, int band, int shapeWidth, int shapeHeight)
    {
        int areaWidth = Math.Max(1, windowWidth);
        int areaHeight = Math.Max(1, windowHeight - band);
        int width = areaWidth;
        int height = areaHeight;
        if ((long)areaWidth * shapeHeight > (long)areaHeight * shapeWidth)
        {
            width = Math.Clamp((int)Math.Round(areaHeight * (double)shapeWidth / shapeHeight), 1, areaWidth);
        }
        else
        {
            height = Math.Clamp((int)Math.Round(areaWidth * (double)shapeHeight / shapeWidth), 1, areaHeight);
        }

        return new WindowLayout(windowWidth, windowHeight, band, (areaWidth - width) / 2, band + ((areaHeight - height) / 2), width, height);
    }

    /// <summary>True where the picture leaves part of the window below the band uncovered.</summary>
    public bool HasBars => Width != WindowWidth || Height != WindowHeight - Band;

    /// <summary>A point of the window in the picture's pixels.</summary>
    public Vector2 ToPicture(Vector2 windowPoint) => windowPoint - new Vector2(X, Y);
}
