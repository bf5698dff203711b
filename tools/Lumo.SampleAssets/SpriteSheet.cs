using SkiaSharp;

namespace Lumo.SampleAssets;

/// <summary>One PNG of equal tiles in rows, each tile a sprite named after the group and its number ("name_N").</summary>
internal sealed class SpriteSheet
{
    private SpriteSheet(byte[] png, IReadOnlyList<SheetSprite> sprites)
    {
        Png = png;
        Sprites = sprites;
    }

    public byte[] Png { get; }

    public IReadOnlyList<SheetSprite> Sprites { get; }

    /// <summary>Paints <paramref name="count"/> tiles, <paramref name="columns"/> to a row; the painter gets the tile's number and rectangle.</summary>
    public static SpriteSheet Paint(string spritePrefix, int count, int columns, int tileWidth, int tileHeight, Action<SKCanvas, int, SKRect> painter)
    {
        int rows = (count + columns - 1) / columns;
        var sprites = new List<SheetSprite>();
        byte[] png = Art.Png(Math.Min(count, columns) * tileWidth, rows * tileHeight, canvas =>
        {
            for (int i = 0; i < count; i++)
            {
                int x = i % columns * tileWidth;
                int y = i / columns * tileHeight;
                canvas.Save();
                canvas.ClipRect(new SKRect(x, y, x + tileWidth, y + tileHeight));
                painter(canvas, i, new SKRect(x, y, x + tileWidth, y + tileHeight));
                canvas.Restore();
                sprites.Add(new SheetSprite(spritePrefix + "_" + i, x, y, tileWidth, tileHeight));
            }
        });
        return new SpriteSheet(png, sprites);
    }
}
