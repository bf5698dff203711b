/*
 * Paints six 96-pixel PNG icons in memory and hands them out as name and byte pairs, which the
 * program writes to disk as name plus ".png". DrawAll pairs each name with a callback that
 * composes glyph and mark helpers; Draw supplies the canvas, runs the callback over the disc and
 * encodes the result. Later strokes cover earlier ones, so a callback must draw its glyph before
 * its mark.
 */
using SkiaSharp;

namespace Lumo.SkarnetIcons;

/// <summary>
/// The room bars' icons: a white glyph (speaker or microphone) on a translucent dark disc, so that each reads
/// on light and dark bars alike; the state marks (slash, cross, arrows) are coloured.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Glyph coordinates are written out for a 96-pixel square; changing this alone resizes the
    /// canvas and disc but leaves the glyphs where they are.
    /// </summary>
    private const int Size = 96;

    /// <summary>
    /// Alpha 0x60 is 96 of 255, so the disc is about 38% opaque.
    /// </summary>
    private static readonly SKColor s_disc = new(0, 0, 0, 0x60);
    private static readonly SKColor s_glyph = SKColors.White;
    private static readonly SKColor s_off = new(0xFF, 0x4D, 0x4F);
    private static readonly SKColor s_up = new(0x52, 0xC4, 0x1A);
    private static readonly SKColor s_down = new(0xFA, 0xAD, 0x14);

    /// <summary>
    /// Runs lazily: each icon is drawn only when the caller's loop asks for it.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> DrawAll()
    {
        yield return ("skarnet_nav_mute", Draw(canvas => Speaker(canvas, waves: true)));
        yield return ("skarnet_nav_mute_s", Draw(canvas =>
        {
            Speaker(canvas, waves: false);
            // Spans x 61 to 79, the space the waves would fill, clear of the cone that ends at x
            // 50.
            Cross(canvas, 70, 48, 9);
        }));
        yield return ("skarnet_bottom_mac", Draw(canvas => Microphone(canvas, 48)));
        yield return ("skarnet_bottom_mac_close", Draw(canvas =>
        {
            Microphone(canvas, 48);
            Slash(canvas);
        }));
        yield return ("skarnet_bottom_mac_down", Draw(canvas =>
        {
            // Moved left from 48 to 38 so the cradle ends at x 55, short of the arrowhead starting
            // at 59.
            Microphone(canvas, 38);
            Arrow(canvas, 70, pointsUp: false, s_down);
        }));
        yield return ("skarnet_bottom_mac_up", Draw(canvas =>
        {
            Microphone(canvas, 38);
            Arrow(canvas, 70, pointsUp: true, s_up);
        }));
    }

    private static byte[] Draw(Action<SKCanvas> glyph)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var disc = new SKPaint { Color = s_disc, IsAntialias = true })
        {
            // Radius 47 leaves a one-pixel margin for the smoothed edge.
            canvas.DrawCircle(Size / 2f, Size / 2f, (Size / 2f) - 1f, disc);
        }

        glyph(canvas);
        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }

    private static void Speaker(SKCanvas canvas, bool waves)
    {
        using var fill = new SKPaint { Color = s_glyph, IsAntialias = true, Style = SKPaintStyle.Fill };
        using var cone = new SKPath();
        cone.MoveTo(22, 39);
        cone.LineTo(34, 39);
        cone.LineTo(50, 25);
        cone.LineTo(50, 71);
        cone.LineTo(34, 57);
        cone.LineTo(22, 57);
        cone.Close();
        canvas.DrawPath(cone, fill);
        if (!waves)
        {
            return;
        }

        using SKPaint stroke = Stroke(s_glyph, 5);
        // Angles run clockwise from the right, so -50 plus a sweep of 100 gives an arc centred on
        // the horizontal axis, opening away from the cone.
        canvas.DrawArc(new SKRect(44, 36, 68, 60), -50, 100, false, stroke);
        canvas.DrawArc(new SKRect(40, 24, 80, 72), -50, 100, false, stroke);
    }

    private static void Microphone(SKCanvas canvas, float centreX)
    {
        using var fill = new SKPaint { Color = s_glyph, IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.DrawRoundRect(new SKRect(centreX - 9, 18, centreX + 9, 54), 9, 9, fill);
        using SKPaint stroke = Stroke(s_glyph, 5);
        // The lower half of a circle; its lowest point, y 62, is where the stem begins.
        canvas.DrawArc(new SKRect(centreX - 17, 28, centreX + 17, 62), 0, 180, false, stroke);
        canvas.DrawLine(centreX, 62, centreX, 72, stroke);
        canvas.DrawLine(centreX - 10, 74, centreX + 10, 74, stroke);
    }

    private static void Slash(SKCanvas canvas)
    {
        using SKPaint stroke = Stroke(s_off, 6);
        canvas.DrawLine(26, 20, 70, 78, stroke);
    }

    private static void Cross(SKCanvas canvas, float x, float y, float half)
    {
        using SKPaint stroke = Stroke(s_off, 6);
        canvas.DrawLine(x - half, y - half, x + half, y + half, stroke);
        canvas.DrawLine(x + half, y - half, x - half, y + half, stroke);
    }

    private static void Arrow(SKCanvas canvas, float x, bool pointsUp, SKColor color)
    {
        // Y grows downwards, so an upward arrow has tip 26, tail 70 and barbs starting at 38; a
        // downward one has 70, 26 and 58.
        float tip = pointsUp ? 26 : 70;
        float tail = pointsUp ? 70 : 26;
        float back = pointsUp ? tip + 12 : tip - 12;
        using SKPaint stroke = Stroke(color, 6);
        canvas.DrawLine(x, tail, x, tip, stroke);
        canvas.DrawLine(x - 11, back, x, tip, stroke);
        canvas.DrawLine(x + 11, back, x, tip, stroke);
    }

    /// <summary>
    /// The caller owns and disposes the paint. Round caps extend each line by half its width, 3
    /// pixels at width 6.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };
}
