using System.Text;
using SkiaSharp;

namespace Lumo.Engine.Tests;

/// <summary>Image and sound files made in memory, so no opaque binary is checked in.</summary>
internal static class MediaFixtures
{
    public static byte[] Png(int width, int height, Func<int, int, SKColor> texel) => Encode(width, height, texel, SKEncodedImageFormat.Png);

    public static byte[] Jpeg(int width, int height, Func<int, int, SKColor> texel) => Encode(width, height, texel, SKEncodedImageFormat.Jpeg);

    /// <summary>A RIFF WAVE file: format tag 1 (integer PCM) or 3 (float), with the samples already in their wire form.</summary>
    public static byte[] Wav(ushort format, int channels, int frequency, int bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(format);
        writer.Write((ushort)channels);
        writer.Write(frequency);
        writer.Write(frequency * channels * bits / 8);
        writer.Write((ushort)(channels * bits / 8));
        writer.Write((ushort)bits);
        if (extraChunk)
        {
            // An odd-sized chunk the decoder must skip, pad byte included.
            writer.Write("LIST"u8);
            writer.Write(3);
            writer.Write(new byte[] { 1, 2, 3, 0 });
        }

        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        writer.Flush();
        byte[] bytes = stream.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Encode(int width, int height, Func<int, int, SKColor> texel, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, texel(x, y));
            }
        }

        using SKData data = bitmap.Encode(format, 95);
        return data.ToArray();
    }
}
