/*
 * Paints small pictures with SkiaSharp and encodes them as PNG bytes. Png owns the surface and
 * hands its canvas to a callback, which draws with the shape and text helpers. The typefaces are
 * shared static state: UseFonts has to run before Text draws anything, because Text falls back to
 * the first of them.
 */
using SkiaSharp;

namespace Lumo.SampleAssets;

/// <summary>Drawing helpers shared by the sample pictures.</summary>
internal static class Art
{
    private static SKTypeface[] s_typefaces = [];

    /// <summary>
    /// Uses the repository's own fonts, so the pictures do not depend on the fonts of the machine that draws them;
    /// each character takes the first of them that has it.
    /// </summary>
    public static void UseFonts(params string[] paths)
    {
        // ToArray loads every font at once, so a bad path throws here rather than at the first
        // text, and the earlier array stays in place.
        s_typefaces = paths.Select(path => SKTypeface.FromFile(path) ?? throw new InvalidDataException(path + " is not a font file")).ToArray();
    }

    public static byte[] Png(int width, int height, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        // The canvas belongs to the surface, which is disposed on return, so the callback must not
        // keep it.
        paint(surface.Canvas);
        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor fill, SKColor? border = null, float borderWidth = 2f)
    {
        using SKPaint paint = Fill(fill);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        if (border is SKColor edge)
        {
            using SKPaint line = Stroke(edge, borderWidth);
            SKRect inner = rect;
            // A stroke straddles its path by half its width, so the outline is pulled in by that
            // half to stay inside the rectangle. A border 4 wide on an edge at x = 4 follows x = 6
            // and covers 4 to 8.
            inner.Inflate(-borderWidth / 2f, -borderWidth / 2f);
            canvas.DrawRoundRect(inner, radius, radius, line);
        }
    }

    /// <summary>Text centred on a point, each character in the first of the fonts that has it.</summary>
    public static void Text(SKCanvas canvas, string text, float centreX, float centreY, float size, SKColor color)
    {
        var runs = new List<(SKFont Font, string Text)>();
        foreach (char character in text)
        {
            // A character that none of the fonts has is still drawn with the first font, which
            // shows its missing-glyph shape.
            SKTypeface face = s_typefaces.FirstOrDefault(f => f.ContainsGlyph(character)) ?? s_typefaces[0];
            if (runs.Count > 0 && runs[^1].Font.Typeface == face)
            {
                // Neighbouring characters with the same typeface share one run and one font;
                // "12号地" becomes two runs when the first font has only the digits.
                runs[^1] = (runs[^1].Font, runs[^1].Text + character);
            }
            else
            {
                runs.Add((new SKFont(face, size), character.ToString()));
            }
        }

        // The whole width must be known before drawing, since the runs are laid out from the left
        // edge that centres them together.
        float width = runs.Sum(run => run.Font.MeasureText(run.Text));
        using SKPaint paint = Fill(color);
        float x = centreX - (width / 2f);
        // Text is drawn from its baseline, so this drops it 0.35 of the size below the centre: 7
        // pixels at size 20.
        float baseline = centreY + (size * 0.35f);
        foreach ((SKFont font, string part) in runs)
        {
            canvas.DrawText(part, x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(part);
            font.Dispose();
        }
    }

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static void Star(SKCanvas canvas, float centreX, float centreY, float outer, float inner, int points, SKColor color)
    {
        using var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate at equal angles, starting straight up because y grows
            // downwards. With 5 points the step is 36 degrees: i = 0 is a tip at -90, i = 1 a
            // notch at -54.
            double angle = (Math.PI * i / points) - (Math.PI / 2);
            float radius = i % 2 == 0 ? outer : inner;
            var point = new SKPoint(centreX + (float)(Math.Cos(angle) * radius), centreY + (float)(Math.Sin(angle) * radius));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }

        path.Close();
        using SKPaint paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    public static void Polygon(SKCanvas canvas, SKColor color, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: true);
        using SKPaint paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A colour of the hue wheel (degrees), fairly light and saturated.</summary>
    public static SKColor Hue(float degrees, float saturation = 55f, float lightness = 62f) => SKColor.FromHsl(degrees % 360f, saturation, lightness);
}
