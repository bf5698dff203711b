/*
 * Rasterises a panel and a line of text with SkiaSharp in memory, then copies the pixels once into
 * a raylib texture that Show puts at the window's top-left corner. Instances come only from Draw,
 * which needs the window already open because raylib creates textures in its graphics context. The
 * texture keeps the size given to Draw, whatever the window becomes later.
 */
using Raylib_cs;
using SkiaSharp;

namespace Lumo.BareWindow;

/// <summary>A picture the size of the window drawn in memory (a panel and a line of text in a font file), uploaded once as a texture.</summary>
internal sealed class DrawnPicture : IDisposable
{
    private readonly Texture2D _texture;

    private DrawnPicture(Texture2D texture)
    {
        _texture = texture;
    }

    public static unsafe DrawnPicture Draw(int width, int height, string fontFile)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (SKTypeface typeface = SKTypeface.FromFile(fontFile) ?? throw new FileNotFoundException("no font in " + fontFile, fontFile))
        using (var font = new SKFont(typeface, 24))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            canvas.Clear(new SKColor(26, 26, 38));
            paint.Color = new SKColor(60, 90, 160);
            canvas.DrawRoundRect(new SKRect(16, 16, width - 16, 96), 12, 12, paint);
            paint.Color = SKColors.White;
            canvas.DrawText("开始 1 2 3 离开 释放", 32, 66, font, paint);
        }

        // The blank image only sets the texture's size and its 8-bit RGBA layout; UpdateTexture
        // then reads width × height × 4 bytes, so the bitmap must stay Rgba8888.
        Image blank = Raylib.GenImageColor(width, height, Color.Black);
        Texture2D texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, (void*)bitmap.GetPixels());
        return new DrawnPicture(texture);
    }

    public void Show() => Raylib.DrawTexture(_texture, 0, 0, Color.White);

    public void Dispose() => Raylib.UnloadTexture(_texture);
}
