using System.Diagnostics;

namespace Lumo.Platform.Content;

/// <summary>
/// Removes the temporary files that an earlier run left in the cache's temporary folder: a download cut short by a
/// crash leaves its file at the package's full size, since it is allocated whole before the first byte.
/// </summary>
/// <remarks>
/// Two programs may share one cache. A file is taken as left over only when it was last written before this
/// process started, and nobody holds it open: the writer keeps its file open (and so locked) until the file is
/// done, and the moments between creating and locking it, or closing and moving it, fall after this start.
/// </remarks>
internal static class StaleTempFiles
{
    // Asking the system when this process started costs more than making a cache's folders: it is asked once, and
    // only when there are files to judge.
    private static readonly Lazy<DateTime> s_started = new(() =>
    {
        using Process self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    });

    public static void Remove(string folder)
    {
        foreach (string path in Directory.EnumerateFiles(folder, "*.part"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(path) < s_started.Value)
                {
                    // Opening it unshared fails while another handle is open on it; it is deleted as this one closes.
                    using var stale = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use by a live program, or not ours to remove: it stays.
            }
        }
    }
}
