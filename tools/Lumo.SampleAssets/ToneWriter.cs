namespace Lumo.SampleAssets;

/// <summary>Short mono 16-bit PCM WAV clips made of sine notes, each faded in and out so it does not click.</summary>
internal static class ToneWriter
{
    private const int SampleRate = 11025;

    /// <summary>The notes (frequency in Hz, length in seconds) one after the other.</summary>
    public static byte[] Write(params (double Frequency, double Seconds)[] notes)
    {
        var samples = new List<short>();
        foreach ((double frequency, double seconds) in notes)
        {
            int count = (int)(seconds * SampleRate);
            int fade = Math.Min(count / 4, SampleRate / 100);
            for (int i = 0; i < count; i++)
            {
                double envelope = Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)Math.Max(1, fade));
                double value = Math.Sin(2 * Math.PI * frequency * i / SampleRate) * envelope * 0.3;
                samples.Add((short)(value * short.MaxValue));
            }
        }

        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples.Count * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Count * 2);
        foreach (short sample in samples)
        {
            writer.Write(sample);
        }

        writer.Flush();
        return stream.ToArray();
    }
}
