namespace Lumo.Engine.Media;

/// <summary>Decoded sound: interleaved samples between -1 and 1.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, float[] data, int channels, int frequency)
        : base(name)
    {
        Data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[] Data { get; }

    /// <summary>Decodes a WAV (PCM or float) or Ogg Vorbis file; throws <see cref="InvalidDataException"/> naming the clip otherwise.</summary>
    public static AudioClip FromBytes(string name, byte[] wavOrOgg)
    {
        ArgumentNullException.ThrowIfNull(wavOrOgg);
        DecodedAudio audio;
        if (WavDecoder.IsWav(wavOrOgg))
        {
            audio = WavDecoder.Decode(name, wavOrOgg);
        }
        else if (OggDecoder.IsOgg(wavOrOgg))
        {
            audio = OggDecoder.Decode(name, wavOrOgg);
        }
        else
        {
            throw new InvalidDataException($"Audio clip \"{name}\" could not be decoded: its {wavOrOgg.Length} bytes are neither WAV nor Ogg Vorbis");
        }

        return new AudioClip(name, audio.Samples, audio.Channels, audio.Frequency);
    }

    /// <summary>A clip from samples made in code (interleaved when there is more than one channel).</summary>
    public static AudioClip Create(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException($"{interleavedSamples.Length} samples do not split into {channels} channels", nameof(interleavedSamples));
        }

        return new AudioClip(name, (float[])interleavedSamples.Clone(), channels, frequency);
    }
}
