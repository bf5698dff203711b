/*
 * Draws each sample picture from fixed shapes and colours. The tiled ones go through
 * SpriteSheet.Paint, which calls the painter once per tile with its number and rectangle; the
 * others return a single PNG from Art.Png, the emblems by way of a shared disc. Pictures with
 * lettering need Art.UseFonts to have run first. Tile numbers become sprite names, so reordering
 * tiles or colours changes what a name shows.
 */
using SkiaSharp;

namespace Lumo.SampleAssets;

/// <summary>The sample pictures: the Tarvelle board's sprite groups and reward card, one emblem per other mode and the titles of two.</summary>
internal static class Pictures
{
    // Backgrounds 12 to 15 carry the owners' colours (blue, red, green, yellow), as the land table's variants use them.
    private static readonly SKColor[] s_ownerBackgrounds =
    [
        new(0x4A, 0x7D, 0xD8), new(0xD8, 0x4A, 0x4A), new(0x4A, 0xB8, 0x6A), new(0xE8, 0xC2, 0x3A),
    ];

    /// <summary>
    /// Indexed by the tile number in Owners, so its length must cover that sheet's five tiles. Grey
    /// comes first, then green, red, blue and yellow, which is not the order of the owner
    /// backgrounds.
    /// </summary>
    private static readonly SKColor[] s_owners =
    [
        new(0x9A, 0x9A, 0xA8), new(0x4A, 0xB8, 0x6A), new(0xD8, 0x4A, 0x4A), new(0x4A, 0x7D, 0xD8), new(0xE8, 0xC2, 0x3A),
    ];

    public static SpriteSheet Backgrounds() => SpriteSheet.Paint("place_group", 16, 4, 48, 48, (canvas, i, tile) =>
    {
        // Tiles 0 to 11 step round the hue wheel by 30 degrees, from 0 to 330; tiles 12 to 15 take
        // owner colours 0 to 3.
        SKColor fill = i >= 12 ? s_ownerBackgrounds[i - 12] : Art.Hue(i * 30f);
        SKRect body = Inset(tile, 2f);
        Art.RoundRect(canvas, body, 6f, fill, fill.WithAlpha(255).Darker(), 3f);
    });

    /// <summary>Square names: "N号地" in Simplified or "N號地" in Traditional characters.</summary>
    public static SpriteSheet Texts(bool traditional) => SpriteSheet.Paint(traditional ? "place_txt_tw" : "place_txt", 45, 5, 96, 28, (canvas, i, tile) =>
    {
        // The plate is slightly see-through (alpha 0xE8), so some of what lies under the label
        // shows.
        Art.RoundRect(canvas, Inset(tile, 1f), 5f, new SKColor(0xFF, 0xFF, 0xFF, 0xE8));
        // The number is the tile's own, counted from 0, so the first label reads "0号地" and the
        // last "44号地".
        Art.Text(canvas, i + (traditional ? "號地" : "号地"), tile.MidX, tile.MidY, 18f, new SKColor(0x30, 0x30, 0x40));
    });

    public static SpriteSheet Foregrounds() => SpriteSheet.Paint("place_fg", 13, 4, 48, 48, (canvas, i, tile) =>
    {
        // Steps of 53 degrees keep neighbouring tiles apart in colour. Tile 12 reaches 656, which
        // Art.Hue wraps to 296.
        SKColor color = Art.Hue((i * 53f) + 20f, 70f, 50f);
        float r = tile.Width * 0.36f;
        // The shape repeats every four tiles: star, diamond, triangle, disc. Tile 12 is a star
        // again, told from tile 0 by its colour.
        switch (i % 4)
        {
            case 0:
                Art.Star(canvas, tile.MidX, tile.MidY, r, r * 0.45f, 5, color);
                break;
            case 1:
                Art.Polygon(canvas, color, new(tile.MidX, tile.MidY - r), new(tile.MidX + r, tile.MidY), new(tile.MidX, tile.MidY + r), new(tile.MidX - r, tile.MidY));
                break;
            case 2:
                Art.Polygon(canvas, color, new(tile.MidX, tile.MidY - r), new(tile.MidX + r, tile.MidY + (r * 0.8f)), new(tile.MidX - r, tile.MidY + (r * 0.8f)));
                break;
            default:
                using (SKPaint paint = Art.Fill(color))
                {
                    canvas.DrawCircle(tile.MidX, tile.MidY, r, paint);
                }

                break;
        }
    });

    public static SpriteSheet Owners() => SpriteSheet.Paint("own", 5, 5, 32, 32, (canvas, i, tile) =>
    {
        using SKPaint paint = Art.Fill(s_owners[i]);
        using SKPaint ring = Art.Stroke(SKColors.White, 3f);
        canvas.DrawCircle(tile.MidX, tile.MidY, 12f, paint);
        // The ring is 3 wide on radius 12, so it covers 10.5 to 13.5 and stays inside the tile's
        // half width of 16.
        canvas.DrawCircle(tile.MidX, tile.MidY, 12f, ring);
    });

    public static byte[] RewardCard() => Art.Png(120, 160, canvas =>
    {
        var card = new SKRect(4, 4, 116, 156);
        Art.RoundRect(canvas, card, 14f, new SKColor(0xF6, 0xC3, 0x4A), new SKColor(0xB0, 0x78, 0x10), 4f);
        Art.Star(canvas, 60, 64, 36, 15, 5, new SKColor(0xFF, 0xF4, 0xD0));
        Art.Text(canvas, "奖励", 60, 128, 26f, new SKColor(0x7A, 0x4A, 0x00));
    });

    /// <summary>Velune: a crescent moon on a night disc.</summary>
    public static byte[] VeluneEmblem() => Emblem(new SKColor(0x3A, 0x2A, 0x6A), canvas =>
    {
        using SKPaint moon = Art.Fill(new SKColor(0xF4, 0xE8, 0xB0));
        using SKPaint night = Art.Fill(new SKColor(0x3A, 0x2A, 0x6A));
        canvas.DrawCircle(60, 64, 36, moon);
        // The crescent is what this second disc leaves of the first. It must have the same colour
        // as the emblem's background, or it would show as a disc of its own.
        canvas.DrawCircle(76, 54, 32, night);
        Art.Star(canvas, 88, 88, 8, 3, 4, SKColors.White);
    });

    /// <summary>Skarnet: two fanned cards.</summary>
    public static byte[] SkarnetEmblem() => Emblem(new SKColor(0x1E, 0x5A, 0x3C), canvas =>
    {
        foreach ((float angle, SKColor mark) in new[] { (-14f, new SKColor(0x20, 0x20, 0x20)), (12f, new SKColor(0xD0, 0x30, 0x30)) })
        {
            canvas.Save();
            // The pivot (64, 64) is the centre of the card, so each card turns in place; the
            // second is drawn over the first.
            canvas.RotateDegrees(angle, 64, 64);
            Art.RoundRect(canvas, new SKRect(40, 28, 88, 100), 6f, SKColors.White, new SKColor(0xC0, 0xC0, 0xC0), 2f);
            Art.Polygon(canvas, mark, new(64, 48), new(76, 64), new(64, 80), new(52, 64));
            // Without the restore the second angle would add to the first, giving -2 degrees
            // instead of 12.
            canvas.Restore();
        }
    });

    /// <summary>Nookle: a paw print.</summary>
    public static byte[] NookleEmblem() => Emblem(new SKColor(0xE8, 0x8A, 0x3A), canvas =>
    {
        using SKPaint paw = Art.Fill(new SKColor(0x5A, 0x32, 0x18));
        canvas.DrawOval(new SKRect(40, 58, 88, 98), paw);
        foreach ((float x, float y) in new[] { (38f, 46f), (54f, 32f), (74f, 32f), (90f, 46f) })
        {
            // Each pair is the centre of a toe 16 wide and 20 high.
            canvas.DrawOval(new SKRect(x - 8, y - 10, x + 8, y + 10), paw);
        }
    });

    /// <summary>Quellet: the eight ball.</summary>
    public static byte[] QuelletEmblem() => Emblem(new SKColor(0x1A, 0x6A, 0x4A), canvas =>
    {
        using SKPaint ball = Art.Fill(new SKColor(0x18, 0x18, 0x1C));
        using SKPaint spot = Art.Fill(SKColors.White);
        canvas.DrawCircle(64, 64, 40, ball);
        canvas.DrawCircle(64, 56, 18, spot);
        Art.Text(canvas, "8", 64, 57, 24f, new SKColor(0x18, 0x18, 0x1C));
    });

    /// <summary>A mode's title as a picture, in Simplified or Traditional characters, for the title line of its game scene.</summary>
    public static byte[] Title(string text, SKColor color) => Art.Png(700, 90, canvas => Art.Text(canvas, text, 350, 45, 56f, color));

    /// <summary>
    /// Lays the disc and its ring before the caller's drawing, which therefore ends up on top. The
    /// ring, 4 wide on radius 58, covers 56 to 60 and so ends flush with the disc's edge.
    /// </summary>
    private static byte[] Emblem(SKColor disc, Action<SKCanvas> paint) => Art.Png(128, 128, canvas =>
    {
        using (SKPaint back = Art.Fill(disc))
        using (SKPaint ring = Art.Stroke(SKColors.White.WithAlpha(0xC0), 4f))
        {
            canvas.DrawCircle(64, 64, 60, back);
            canvas.DrawCircle(64, 64, 58, ring);
        }

        paint(canvas);
    });

    private static SKRect Inset(SKRect rect, float by)
    {
        // SKRect is a struct passed by value, so the caller's rectangle keeps its size.
        rect.Inflate(-by, -by);
        return rect;
    }

    /// <summary>
    /// Scales the three colour channels to 70 percent, dropping the fraction, and keeps the alpha:
    /// 0x4A (74) becomes 51.
    /// </summary>
    private static SKColor Darker(this SKColor color) =>
        new((byte)(color.Red * 0.7), (byte)(color.Green * 0.7), (byte)(color.Blue * 0.7), color.Alpha);
}
