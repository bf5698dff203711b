namespace Lumo.Engine.Tests.Media;

/// <summary>A fact that needs the oggenc encoder (Debian package vorbis-tools) to make its fixture; skipped where it is missing.</summary>
public sealed class OggEncoderFactAttribute : FactAttribute
{
    public OggEncoderFactAttribute()
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        bool found = path is not null && path.Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, "oggenc")));
        if (!found)
        {
            Skip = "oggenc is not installed (apt-get install vorbis-tools), so no Ogg Vorbis fixture can be made";
        }
    }
}
