using System.Buffers.Binary;
using SkiaSharp;

namespace Lumo.TestSupport;

/// <summary>Small media files made in code, for content fixtures built by the tests themselves.</summary>
public static class TestMedia
{
    /// <summary>A PNG of the given size, each pixel coloured by <paramref name="pixel"/> (x, y from the top-left).</summary>
    public static byte[] Png(int width, int height, Func<int, int, SKColor> pixel)
    {
        using var bitmap = new SKBitmap(width, height);
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                bitmap.SetPixel(x, y, pixel(x, y));
            }
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// A PNG of one pixel whose header claims <paramref name="width"/> × <paramref name="height"/>: a few bytes that
    /// ask a decoder for a huge picture.
    /// </summary>
    public static byte[] PngClaiming(int width, int height)
    {
        byte[] png = Png(1, 1, (_, _) => SKColors.White);

        // The header chunk follows the 8-byte signature: length, "IHDR", width, height, five bytes more, then its CRC.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A mono 16-bit PCM WAV of a sine tone at 8000 samples per second.</summary>
    public static byte[] Wav(int samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            writer.Write((short)(Math.Sin(i / 4.0) * 8000));
        }

        writer.Flush();
        return stream.ToArray();
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc >> 1) ^ (0xEDB88320 & (0 - (crc & 1)));
            }
        }

        return ~crc;
    }
}
