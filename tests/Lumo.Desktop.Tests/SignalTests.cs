/*
 * Starts the built desktop program as a child process, waits until its output shows that it is
 * running, sends SIGTERM and expects it to exit within 30 seconds. It relies on the dotnet and
 * kill commands being on the path.
 */
using System.Diagnostics;

namespace Lumo.Desktop.Tests;

public sealed class SignalTests
{
    [Fact]
    public async Task The_program_ends_on_a_termination_signal_while_its_content_server_runs()
    {
        string data = Directory.CreateTempSubdirectory("lumo-signal-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_DATA_HOME"] = data;
        // The huge frame count keeps the program from finishing by itself, so an exit can be put
        // down to the signal.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"), "--headless", "--frames", "100000000" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process desktop = Process.Start(start)!;
        var started = new TaskCompletionSource();
        desktop.OutputDataReceived += (_, line) =>
        {
            // Data is null when the stream ends, and the line may come more than once, hence the
            // null check and TrySetResult.
            if (line.Data?.StartsWith("host action 105:", StringComparison.Ordinal) == true)
            {
                started.TrySetResult();
            }
        };
        // Reading and dropping the error output keeps a full pipe from blocking the child.
        desktop.ErrorDataReceived += (_, _) => { };
        desktop.BeginOutputReadLine();
        desktop.BeginErrorReadLine();
        try
        {
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using (Process signal = Process.Start("kill", ["-TERM", desktop.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await signal.WaitForExitAsync();
            }

            Task exit = desktop.WaitForExitAsync();
            // WhenAny returns whichever task ends first, so the delay winning means the program
            // outlived the signal.
            Assert.True(await Task.WhenAny(exit, Task.Delay(TimeSpan.FromSeconds(30))) == exit, "the program went on after SIGTERM");
        }
        finally
        {
            // After a failure the child may still be running; it is killed before its data folder
            // is deleted.
            if (!desktop.HasExited)
            {
                desktop.Kill(entireProcessTree: true);
            }

            Directory.Delete(data, recursive: true);
        }
    }
}
