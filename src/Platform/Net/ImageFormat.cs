/*
 * Tells an image's MIME type and file extension from its leading bytes alone, whatever its address
 * says. Detect tries the signatures in turn and, when none matches, returns a shared unknown value
 * instead of null, which callers recognise by its empty extension.
 */
namespace Lumo.Platform.Net;

/// <summary>An image kind recognised by its leading bytes.</summary>
internal sealed class ImageFormat
{
    private static readonly ImageFormat s_unknown = new("application/octet-stream", string.Empty);

    private ImageFormat(string mimeType, string fileExtension)
    {
        MimeType = mimeType;
        FileExtension = fileExtension;
    }

    public string MimeType { get; }

    public string FileExtension { get; }

    public static ImageFormat Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return new("image/png", ".png");
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
        {
            return new("image/jpeg", ".jpg");
        }

        if (bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8))
        {
            return new("image/gif", ".gif");
        }

        // RIFF opens other containers too, such as WAV, so bytes 8 to 11 must read WEBP; the
        // length test comes first because slicing 11 bytes to 12 would throw.
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8))
        {
            return new("image/webp", ".webp");
        }

        if (bytes.StartsWith("BM"u8))
        {
            return new("image/bmp", ".bmp");
        }

        return s_unknown;
    }
}
