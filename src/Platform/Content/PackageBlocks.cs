using System.Security.Cryptography;

namespace Lumo.Platform.Content;

/// <summary>How a package archive is cut into the blocks its catalog gives a digest for each.</summary>
internal static class PackageBlocks
{
    /// <summary>Small enough that a package of one megabyte spreads over several cores, large enough that a digest list stays short.</summary>
    public const int Size = 256 * 1024;

    public static int CountFor(long length) => (int)((length + Size - 1) / Size);

    /// <summary>The block digests of a whole archive, as the content build writes them into the catalog.</summary>
    public static List<string> DigestsOf(ReadOnlySpan<byte> archive)
    {
        var digests = new List<string>(CountFor(archive.Length));
        for (int offset = 0; offset < archive.Length; offset += Size)
        {
            digests.Add(Convert.ToHexStringLower(SHA256.HashData(archive.Slice(offset, Math.Min(Size, archive.Length - offset)))));
        }

        return digests;
    }
}
