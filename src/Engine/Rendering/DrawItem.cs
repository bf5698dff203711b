using Lumo.Engine.Media;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>
/// One drawing step of a frame with everything that decides its pixels, so that two frames can be compared step by
/// step: equal steps draw equal pixels. Layouts, sprites and textures compare by reference; they are replaced, not
/// changed, when their content changes.
/// </summary>
internal readonly record struct DrawItem(
    DrawKind Kind,
    SKRect Box,
    Color Color,
    Sprite? Sprite,
    SKImage? Texture,
    float FillAmount,
    FillMethod FillMethod,
    FillOrigin FillOrigin,
    bool FillClockwise,
    TextLayout? Layout,
    TextAnchor Alignment,
    RectF Rect,
    float Scale)
{
    public static DrawItem Clear(Color color) => new(DrawKind.Clear, default, color, null, null, 1f, default, default, false, null, default, default, 0f);

    /// <summary>The pixels the step may touch: antialiased edges reach one pixel past the box. Clears and text reach anywhere.</summary>
    public SKRectI Bounds(int width, int height) => Kind == DrawKind.Image
        ? SKRectI.Intersect(SKRectI.Ceiling(SKRect.Inflate(Box, 1f, 1f)), new SKRectI(0, 0, width, height))
        : new SKRectI(0, 0, width, height);

    /// <summary>True when the step paints every pixel of the frame opaquely, so nothing drawn before it shows.</summary>
    public bool Covers(int width, int height) => Kind switch
    {
        DrawKind.Clear => Color.A >= 1f,
        DrawKind.Image => Sprite is null && Color.A >= 1f && FillAmount >= 1f
            && Box.Left <= 0f && Box.Top <= 0f && Box.Right >= width && Box.Bottom >= height,
        _ => false,
    };
}
