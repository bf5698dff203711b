namespace Lumo.Module.Tests.Protocols;

/// <summary>Bytes written as blank-separated hexadecimal pairs ("0A 02 67 31").</summary>
internal static class Hex
{
    public static byte[] Parse(string hex)
    {
        return hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pair => Convert.ToByte(pair, 16)).ToArray();
    }

    public static string Format(byte[] bytes)
    {
        return string.Join(' ', bytes.Select(b => b.ToString("X2")));
    }

    /// <summary>The ten-byte varint of -1 as int32 or int64 writes it.</summary>
    public const string MinusOne = "FF FF FF FF FF FF FF FF FF 01";
}
