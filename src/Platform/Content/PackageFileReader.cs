using System.IO.Compression;
using System.Security.Cryptography;

namespace Lumo.Platform.Content;

/// <summary>
/// Reads one file out of an open archive and holds it to what the signed catalog declares: never more bytes than
/// its size (a file that inflates past it is cut off one byte later), and exactly its SHA-256.
/// </summary>
internal static class PackageFileReader
{
    /// <summary>The file's bytes, or null with the reason they were refused.</summary>
    public static byte[]? Read(ZipArchiveEntry entry, CatalogPackageFile file, out string? refusal)
    {
        byte[] bytes = new byte[file.Size];
        try
        {
            using Stream stream = entry.Open();
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                refusal = $"inflates past the {file.Size} bytes its catalog declares";
                return null;
            }
        }
        catch (EndOfStreamException)
        {
            refusal = $"has fewer than the {file.Size} bytes its catalog declares";
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            refusal = "is damaged: " + e.Message;
            return null;
        }

        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes), Convert.FromHexString(file.Sha256)))
        {
            refusal = "does not match its catalog digest";
            return null;
        }

        refusal = null;
        return bytes;
    }
}
