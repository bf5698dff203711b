/*
 * Recognises Ogg data by its first four bytes and decodes it whole into interleaved floats through
 * NVorbis. AudioClip.FromBytes calls IsOgg before Decode, so other Ogg contents still reach Decode
 * and fail there.
 */
using NVorbis;

namespace Lumo.Engine.Media;

internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            // The header's length only sizes the buffer; a lying header must not allocate more than the file could hold.
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 0, bytes.Length * 32L));
            // A multiple of the channel count, so a full read ends on a whole frame: stereo gives
            // 8192 floats.
            float[] buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }

            if (channels <= 0 || reader.SampleRate <= 0)
            {
                throw new InvalidDataException($"Audio clip \"{name}\" could not be decoded as Ogg Vorbis: no audio stream");
            }

            return new DecodedAudio(samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception exception) when (exception is not InvalidDataException and not OutOfMemoryException)
        {
            // Library errors become the exception type callers expect, with the cause kept inside;
            // the "no audio stream" error above passes through unwrapped.
            throw new InvalidDataException($"Audio clip \"{name}\" could not be decoded as Ogg Vorbis: {exception.Message}", exception);
        }
    }
}
