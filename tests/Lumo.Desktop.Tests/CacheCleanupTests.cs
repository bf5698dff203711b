namespace Lumo.Desktop.Tests;

public sealed class CacheCleanupTests
{
    [Fact]
    public async Task A_start_removes_the_temporary_files_an_earlier_run_left_and_keeps_one_a_live_program_is_writing()
    {
        string data = Directory.CreateTempSubdirectory("lumo-cleanup-").FullName;
        string temp = Path.Combine(data, "Lumo", "content", "tmp");
        Directory.CreateDirectory(temp);
        string left = Path.Combine(temp, "cut-short-by-a-crash.part");
        string writing = Path.Combine(temp, "being-downloaded.part");
        try
        {
            // A download's file has the package's full size from its first byte on; this one was last written by a
            // run that ended an hour ago.
            using (FileStream crashed = File.Create(left))
            {
                crashed.SetLength(1 << 20);
            }

            File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-1));

            // Held open as a download in another program holds it.
            using (var live = new FileStream(writing, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                live.SetLength(1 << 20);

                // A download that has stalled since long before this start: only its open handle says it is live.
                File.SetLastWriteTimeUtc(writing, DateTime.UtcNow.AddHours(-1));

                using var desktop = DesktopProcess.Start(data, "--headless", "--frames", "1");
                (int exit, _, IReadOnlyList<string> errors) = await desktop.Exited();

                Assert.True(exit == 0, $"exit code {exit}\n{string.Join('\n', errors)}");
                Assert.False(File.Exists(left), "the file an earlier run left is still there");
                Assert.True(File.Exists(writing), "the file a live program writes was removed");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
