using SkiaSharp;

namespace Lumo.Engine.Media;

/// <summary>A raster image held in memory, decoded from PNG or JPEG bytes.</summary>
public sealed class Texture2D : Asset
{
    /// <summary>A texture of the given size, opaque white, so that a tinted image of it draws a solid colour.</summary>
    public Texture2D(int width, int height)
        : base(string.Empty)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.White);
        Image = SKImage.FromBitmap(bitmap);
    }

    private Texture2D(string name, SKImage image)
        : base(name)
    {
        Image = image;
    }

    public int Width => Image.Width;

    public int Height => Image.Height;

    internal SKImage Image { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> naming the texture when they do not decode.</summary>
    public static Texture2D Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new Texture2D(name, DecodeImage(bytes) ?? throw Invalid(name, bytes));
    }

    /// <summary>Replaces the contents and size with the decoded image; false, and the texture unchanged, when the bytes do not decode.</summary>
    public bool LoadImage(byte[] pngOrJpeg)
    {
        ArgumentNullException.ThrowIfNull(pngOrJpeg);
        SKImage? image = DecodeImage(pngOrJpeg);
        if (image is null)
        {
            return false;
        }

        Image.Dispose();
        Image = image;
        return true;
    }

    /// <summary>The colour of one texel; (0, 0) is the top-left corner, as in the image file.</summary>
    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width}x{Height} texture \"{Name}\"");
        }

        var info = new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[] texel = new byte[4];
        unsafe
        {
            fixed (byte* pointer = texel)
            {
                Image.ReadPixels(info, (nint)pointer, 4, x, y);
            }
        }

        return Color.FromBytes(texel[0], texel[1], texel[2], texel[3]);
    }

    private static SKImage? DecodeImage(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return null;
        }

        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return null;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            return null;
        }

        return SKImage.FromBitmap(bitmap);
    }

    private static InvalidDataException Invalid(string name, byte[] bytes) =>
        new($"Texture \"{name}\" could not be decoded: its {bytes.Length} bytes are not a PNG or JPEG image");
}
