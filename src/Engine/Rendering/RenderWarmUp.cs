using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>
/// What the first frame would otherwise do itself, done off the main thread while the window opens: the built-in
/// font is loaded and a Chinese and Latin line is shaped and drawn, so the first frame finds the font, its shapers
/// and the drawing code ready. It touches no scene or component.
/// </summary>
internal static class RenderWarmUp
{
    private const string SampleText = "Lumo 0123 正在启动…";
    private const int SampleSize = 32;

    private static int s_started;

    /// <summary>Starts the warm-up once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            _ = Task.Run(Run);
        }
    }

    private static void Run()
    {
        if (BuiltInFont.Get() is not Font font)
        {
            return;
        }

        var extents = new Vector2(SampleSize * SampleText.Length, SampleSize * 2);
        TextLayout layout = TextLayout.Build(SampleText, new TextGenerationSettings { FontSize = SampleSize, GenerationExtents = extents }, font);
        var rect = new RectF(0, 0, extents.X, extents.Y);
        using var surface = SKSurface.Create(new SKImageInfo((int)extents.X, (int)extents.Y));
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var fonts = new List<SKFont>();
        try
        {
            SkiaDrawing.DrawLayout(surface.Canvas, layout, TextAnchor.MiddleCenter, rect, rect, 1f, paint, (face, size) =>
            {
                SKFont made = TextLayout.CreateFont(face, size);
                fonts.Add(made);
                return made;
            });
        }
        finally
        {
            fonts.ForEach(made => made.Dispose());
        }
    }
}
