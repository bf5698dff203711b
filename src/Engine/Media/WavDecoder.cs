/*
 * Parses a WAVE file held in memory and converts its samples to floats. Decode walks the chunks
 * after the 12-byte header, remembers the fields of the format chunk, and hands the first data
 * chunk to ReadSamples, which checks the format and scales each sample. Decode does not check the
 * header itself, so IsWav has to accept the bytes first. Rejected input throws
 * InvalidDataException naming the clip.
 */
using System.Buffers.Binary;

namespace Lumo.Engine.Media;

/// <summary>RIFF WAVE files with integer PCM (8, 16, 24, 32 bits) or 32-bit float samples.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(string name, ReadOnlySpan<byte> bytes)
    {
        int offset = 12;
        ushort format = 0;
        int channels = 0;
        int frequency = 0;
        int bits = 0;
        bool haveFormat = false;
        // A chunk needs an 8-byte header, id then size; fewer bytes left at the end are ignored.
        while (offset + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(offset, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            int start = offset + 8;
            // Compared as unsigned, so a size above int.MaxValue is caught here instead of turning
            // negative in the casts below.
            if (declared > (uint)(bytes.Length - start))
            {
                // Writers that stream often leave the data size unset; take what is there.
                if (id.SequenceEqual("data"u8))
                {
                    declared = (uint)(bytes.Length - start);
                }
                else
                {
                    throw Invalid(name, $"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
                }
            }

            ReadOnlySpan<byte> body = bytes.Slice(start, (int)declared);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw Invalid(name, "format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // An extensible header keeps the real code in the first two bytes of its
                // sub-format field, at offset 24. If the chunk is too short for that, the code
                // stays 0xFFFE and ReadSamples rejects it.
                if (format == FormatExtensible && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Invalid(name, "data chunk comes before the format chunk");
                }

                return new DecodedAudio(ReadSamples(name, body, format, channels, bits), channels, frequency);
            }

            // Chunks are padded to even length and the size leaves the pad byte out: a body of 5
            // bytes starting at 20 puts the next chunk at 26.
            offset = start + (int)declared + (int)(declared & 1);
        }

        throw Invalid(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static float[] ReadSamples(string name, ReadOnlySpan<byte> data, ushort format, int channels, int bits)
    {
        if (channels <= 0 || bits <= 0)
        {
            throw Invalid(name, $"{channels} channels of {bits} bits");
        }

        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw Invalid(name, $"sample format {format} with {bits} bits is not supported");
        }

        int bytesPerSample = bits / 8;
        int count = data.Length / bytesPerSample;
        // Drops an incomplete last frame, so the length divides by the channel count: 7 stereo
        // samples become 6.
        count -= count % channels;
        float[] samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range, so the lowest gives -1 and the
            // highest falls just short of 1; floats pass unscaled and unclamped. 8-bit samples are
            // unsigned around 128. For 24 bits, shifting left then right by 8 extends the sign: FF
            // FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }

    private static InvalidDataException Invalid(string name, string reason) =>
        new($"Audio clip \"{name}\" could not be decoded as WAV: {reason}");
}
