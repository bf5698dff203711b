using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumo.Engine.Scenes;

namespace Lumo.Desktop;

/// <summary>
/// Where the environment names a file for it, the window's frames are written there as they run, one line each: the
/// time since the frame before in milliseconds and the scenes loaded once the frame is done ("16.71 GameEnter,Download").
/// Benchmarks read it to time the frames of the program a user starts; the console stays as it is.
/// </summary>
internal sealed class FrameTimeLog : IDisposable
{
    public const string Variable = "LUMO_FRAME_TIMES_FILE";

    private readonly StreamWriter _file;
    private readonly StringBuilder _line = new();
    private long _last = Stopwatch.GetTimestamp();

    private FrameTimeLog(StreamWriter file)
    {
        _file = file;
    }

    /// <summary>The log of the file the environment names; null when it names none or the file cannot be written, which <paramref name="console"/> is told.</summary>
    public static FrameTimeLog? FromEnvironment(TextWriter console)
    {
        string? path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            // Each line is on disk at once, for a reader that follows the file while the program runs.
            return new FrameTimeLog(new StreamWriter(path, append: false) { AutoFlush = true });
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            console.WriteLine("frame times: not written (" + exception.Message + ")");
            return null;
        }
    }

    /// <summary>Writes the frame that has just ended; the line's own writing counts in the next frame.</summary>
    public void FrameDone()
    {
        long now = Stopwatch.GetTimestamp();
        _line.Clear();
        _line.Append(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ');
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            _line.Append(i == 0 ? string.Empty : ",").Append(SceneManager.GetSceneAt(i).Name);
        }

        _file.WriteLine(_line);
        _last = now;
    }

    public void Dispose() => _file.Dispose();
}
