using Lumo.Engine.Media;

namespace Lumo.Platform.Net;

/// <summary>One loaded image, with the index its caller gave the task.</summary>
public sealed class ImageLoadResult
{
    internal ImageLoadResult(Texture2D texture, int index, string url, byte[] bytes, ImageFormat format, string cacheFilePath)
    {
        Texture = texture;
        Index = index;
        Url = url;
        Bytes = bytes;
        MimeType = format.MimeType;
        FileExtension = format.FileExtension;
        CacheFilePath = cacheFilePath;
    }

    public Texture2D Texture { get; }

    public int Index { get; }

    public string Url { get; }

    /// <summary>Always 1: a result is only delivered once its image is complete.</summary>
    public float Progress => 1f;

    /// <summary>The encoded image as downloaded or read from the cache.</summary>
    public byte[] Bytes { get; }

    /// <summary>Detected from the bytes, e.g. "image/png"; "application/octet-stream" when not recognised.</summary>
    public string MimeType { get; }

    /// <summary>Detected from the bytes, with its dot, e.g. ".png"; empty when not recognised.</summary>
    public string FileExtension { get; }

    /// <summary>The cache file of the URL: its SHA-256 in lower-case hex inside the cache folder.</summary>
    public string CacheFilePath { get; }
}
