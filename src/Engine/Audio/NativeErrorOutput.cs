using System.Runtime.InteropServices;

namespace Lumo.Engine.Audio;

/// <summary>
/// Points the process's native error output at the null device for a while. The sound system's own libraries
/// print their complaints there directly (dozens of lines on a machine without a sound card), bypassing the
/// engine log, which reports the outcome in one line instead.
/// </summary>
internal static partial class NativeErrorOutput
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    /// <summary>Mutes native error output until the returned scope ends; does nothing where it cannot.</summary>
    public static IDisposable Muted()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Scope.None;
        }

        try
        {
            int saved = Dup(StandardError);
            if (saved < 0)
            {
                return Scope.None;
            }

            int nullDevice = Open("/dev/null", WriteOnly);
            if (nullDevice < 0 || Dup2(nullDevice, StandardError) < 0)
            {
                Close(saved);
                return Scope.None;
            }

            Close(nullDevice);
            return new Scope(saved);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return Scope.None;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc.so.6", EntryPoint = "dup2")]
    private static partial int Dup2(int descriptor, int target);

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int descriptor);

    private sealed class Scope(int saved) : IDisposable
    {
        public static readonly Scope None = new(-1);

        private int _saved = saved;

        public void Dispose()
        {
            if (_saved >= 0)
            {
                Dup2(_saved, StandardError);
                Close(_saved);
                _saved = -1;
            }
        }
    }
}
