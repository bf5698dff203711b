using SkiaSharp;

namespace Lumo.Engine.Media;

/// <summary>A raster image held in memory, decoded from PNG or JPEG bytes.</summary>
/// <remarks>
/// A decode reads the image's header first and refuses an image of more pixels than its limit before anything is
/// allocated for the pixels: a file of a few bytes can claim a size that would take gigabytes.
/// </remarks>
public sealed class Texture2D : Asset
{
    /// <summary>The most pixels a decode takes unless its caller says otherwise: 4096 × 4096, 64 MiB of texels.</summary>
    public const long DefaultMaxPixels = 4096L * 4096L;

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

    /// <summary>Decodes PNG or JPEG bytes of at most <see cref="DefaultMaxPixels"/> pixels.</summary>
    /// <exception cref="InvalidDataException">The bytes do not decode, or claim more pixels; the message names the texture.</exception>
    public static Texture2D Decode(string name, byte[] bytes) => Decode(name, bytes, DefaultMaxPixels);

    /// <summary>Decodes PNG or JPEG bytes of at most <paramref name="maxPixels"/> pixels.</summary>
    /// <exception cref="InvalidDataException">The bytes do not decode, or claim more pixels; the message names the texture.</exception>
    public static Texture2D Decode(string name, byte[] bytes, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        SKImage image = DecodeImage(bytes, maxPixels, out string failure)
            ?? throw new InvalidDataException($"Texture \"{name}\" could not be decoded: {failure}");
        return new Texture2D(name, image);
    }

    /// <summary>
    /// Replaces the contents and size with the decoded image of at most <see cref="DefaultMaxPixels"/> pixels;
    /// false, and the texture unchanged, when the bytes do not decode or claim more.
    /// </summary>
    public bool LoadImage(byte[] pngOrJpeg)
    {
        ArgumentNullException.ThrowIfNull(pngOrJpeg);
        SKImage? image = DecodeImage(pngOrJpeg, DefaultMaxPixels, out _);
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

    private static SKImage? DecodeImage(byte[] bytes, long maxPixels, out string failure)
    {
        failure = $"its {bytes.Length} bytes are not a PNG or JPEG image";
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

        long pixels = (long)codec.Info.Width * codec.Info.Height;
        if (pixels > maxPixels)
        {
            failure = $"its header claims {codec.Info.Width}x{codec.Info.Height} pixels, more than the {maxPixels} allowed";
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
}
