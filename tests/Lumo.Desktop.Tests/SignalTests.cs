/*
 * Compares how the desktop program shuts down on a signal with how it shuts down normally. Each
 * test first runs the program to an ordinary end, by frame limit or by closing its window, and
 * keeps the lines that Release extracts; a second run is then ended by TERM or INT and must give
 * the same lines in the same order. Both runs use one data folder, one after the other.
 */
namespace Lumo.Desktop.Tests;

public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_a_headless_run_with_the_release_of_its_ordinary_end(string signal)
    {
        string data = Directory.CreateTempSubdirectory("lumo-signal-").FullName;
        try
        {
            IReadOnlyList<string> ordinary;
            // The block disposes the first process before the second starts on the same folder.
            using (var ended = DesktopProcess.Start(data, "--headless", "--frames", "5"))
            {
                ordinary = Release(await ended.Exited());
            }

            // The frame count is so large that the signal, not the limit, ends this run.
            using var desktop = DesktopProcess.Start(data, "--headless", "--frames", "100000000");
            // Signalling earlier could hit the program during startup, and Release needs this line
            // in the output to find where to begin.
            await desktop.PrintedLine("host action 105:").WaitAsync(TimeSpan.FromSeconds(60));
            desktop.Signal(signal);

            Assert.Equal(ordinary, Release(await desktop.Exited()));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_a_window_run_with_the_release_that_closing_the_window_runs(string signal)
    {
        string data = Directory.CreateTempSubdirectory("lumo-signal-").FullName;
        // The random title lets RequestClose find this run's window and no other on the display.
        string title = "Lumo signal " + Guid.NewGuid().ToString("N");
        var environment = new Dictionary<string, string?> { ["LUMO_WINDOW_TITLE"] = title };
        try
        {
            IReadOnlyList<string> closed;
            using (var window = DesktopProcess.Start(data, environment))
            {
                await window.PrintedLine("host action 105:").WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(X11Windows.RequestClose(title), "the program's window was not found");
                closed = Release(await window.Exited());
            }

            using var desktop = DesktopProcess.Start(data, environment);
            await desktop.PrintedLine("host action 105:").WaitAsync(TimeSpan.FromSeconds(60));
            desktop.Signal(signal);

            Assert.Equal(closed, Release(await desktop.Exited()));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The module's lines after the start scene's first frame, which are its release; the run must have ended well.</summary>
    private static string[] Release((int Exit, IReadOnlyList<string> Output, IReadOnlyList<string> Errors) run)
    {
        Assert.True(run.Exit == 0, $"exit code {run.Exit}\n{string.Join('\n', run.Output.Concat(run.Errors))}");
        // Skip(1) drops the marker line itself, and the filter keeps only host actions and log
        // lines, so other output cannot upset the comparison.
        string[] release =
        [
            .. run.Output
                .SkipWhile(line => !line.StartsWith("host action 105:", StringComparison.Ordinal))
                .Skip(1)
                .Where(line => line.StartsWith("host action ", StringComparison.Ordinal) || line.StartsWith("[Log]", StringComparison.Ordinal)),
        ];
        // Without this, two runs that released nothing would compare equal as empty arrays and the
        // tests would pass.
        Assert.Contains("host action 101: GameEnterController OnDestroy222", release);
        return release;
    }
}
