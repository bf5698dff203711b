/*
 * Starts the desktop program, waits for a line that it prints, closes its window through the X
 * server and checks that it exits 0 with its screenshot written.
 */
using SkiaSharp;

namespace Lumo.Desktop.Tests;

public sealed class WindowCloseTests
{
    [DisplayFact]
    public async Task A_window_run_without_a_frame_count_saves_its_screenshot_when_the_window_is_closed()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-close-").FullName;
        string screenshot = Path.Combine(folder, "closed.png");
        // RequestClose reaches every window of a given title, so the random part keeps it to this
        // test's window.
        string title = "Lumo close " + Guid.NewGuid().ToString("N");
        try
        {
            using var desktop = DesktopProcess.Start(Path.Combine(folder, "data"), new Dictionary<string, string?> { ["LUMO_WINDOW_TITLE"] = title }, "--screenshot", screenshot);
            // The close request needs a window to find, so it waits for this line; the limit turns
            // a hang into a failure.
            await desktop.PrintedLine("host action 105:").WaitAsync(TimeSpan.FromSeconds(60));

            Assert.True(X11Windows.RequestClose(title), "the program's window was not found");
            (int exit, IReadOnlyList<string> output, IReadOnlyList<string> errors) = await desktop.Exited();

            Assert.True(exit == 0, $"exit code {exit}\n{string.Join('\n', errors)}");
            Assert.Contains("screenshot: " + screenshot, output);
            Assert.True(File.Exists(screenshot), "no screenshot was written");
            using SKBitmap image = SKBitmap.Decode(screenshot);
            Assert.Equal((405, 720 + HostControls.StripHeight), (image.Width, image.Height));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
