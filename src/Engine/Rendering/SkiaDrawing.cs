using Lumo.Engine.Media;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>Conversions to Skia and the drawing of laid-out text, shared by the frame renderer and the overlay painter.</summary>
internal static class SkiaDrawing
{
    public static SKColor ToSk(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static SKRect ToSk(RectF rect) => new(rect.X, rect.Y, rect.XMax, rect.YMax);

    /// <summary>Draws the shown lines of a layout made for <paramref name="rect"/> (canvas units) into <paramref name="screen"/> (pixels).</summary>
    public static void DrawLayout(SKCanvas canvas, TextLayout layout, TextAnchor alignment, RectF rect, RectF screen, float scale, SKPaint paint, Func<SKTypeface, float, SKFont> fontFor)
    {
        float top = layout.BlockTop(alignment, rect.Height);
        foreach (TextRun run in layout.Runs(layout.FontSize * scale, fontFor))
        {
            TextLine line = layout.Lines[run.Line];
            float x = screen.X + ((layout.LineX(line, alignment, rect.Width) + run.X) * scale);
            float baseline = screen.Y + ((top + (run.Line * layout.LineHeight) + layout.Ascent) * scale);
            canvas.DrawText(run.Blob, x, baseline, paint);
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
