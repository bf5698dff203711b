using System.Diagnostics;
using SkiaSharp;

namespace Lumo.Desktop.Tests;

public sealed class WindowSmokeTests
{
    [DisplayFact]
    public void The_desktop_program_opens_its_window_renders_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-smoke-").FullName;
        string screenshot = Path.Combine(folder, "window.png");
        try
        {
            RunDesktop(screenshot, "--frames", "30");

            using SKBitmap image = SKBitmap.Decode(screenshot);
            // The module's screen below the band of host buttons.
            Assert.Equal((405, 720 + HostControls.StripHeight), (image.Width, image.Height));
            var colours = new Dictionary<SKColor, int>();
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    SKColor colour = image.GetPixel(x, y);
                    colours[colour] = colours.GetValueOrDefault(colour) + 1;
                }
            }

            // A blank window is one colour; the start scene has a background, its title and anti-aliased text.
            int sampled = colours.Values.Sum();
            int background = colours.Values.Max();
            Assert.True(colours.Count > 20, $"only {colours.Count} colours in the screenshot");
            Assert.True(sampled - background > 500, $"only {sampled - background} of {sampled} sampled pixels differ from the background");
            Assert.NotEqual(SKColors.Black, colours.MaxBy(pair => pair.Value).Key);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void Opening_Tarvelle_in_the_window_ends_in_its_game_scene()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-smoke-").FullName;
        string screenshot = Path.Combine(folder, "tarvelle.png");
        try
        {
            string output = RunDesktop(screenshot, "--frames", "300", "--route", """{"type":0,"gameType":0}""");

            Assert.Contains("host action 101: sample Tarvelle registered", output, StringComparison.Ordinal);
            Assert.DoesNotContain("host action 99:", output, StringComparison.Ordinal);

            // The board's inner field (E9E2C8) fills the middle of the game scene; no other scene has that colour.
            using SKBitmap image = SKBitmap.Decode(screenshot);
            int field = 0;
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    SKColor colour = image.GetPixel(x, y);
                    if (Math.Abs(colour.Red - 0xE9) + Math.Abs(colour.Green - 0xE2) + Math.Abs(colour.Blue - 0xC8) < 12)
                    {
                        field++;
                    }
                }
            }

            Assert.True(field > 5000, $"only {field} sampled pixels show the board's field\n{output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void The_Skarnet_room_bars_show_the_room_information_over_the_game_scene()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-smoke-").FullName;
        string screenshot = Path.Combine(folder, "skarnet.png");
        try
        {
            string output = RunDesktop(screenshot, "--frames", "300", "--route", HostControls.OpenGame(2, "zh-Hans"), "--route", HostControls.SkarnetRoomInfo());

            Assert.Contains("host action 101: sample Skarnet registered", output, StringComparison.Ordinal);
            Assert.Contains("host action 101: 场景加载完毕", output, StringComparison.Ordinal);

            // The top bar's room labels (name, id, heat, online count) are white text on the left half of the bar,
            // which shows nothing white until the room information arrives; the bar starts below the band.
            using SKBitmap image = SKBitmap.Decode(screenshot);
            float scale = image.Width / 750f;
            int top = HostControls.StripHeight;
            int white = 0;
            for (int y = top; y < top + (int)(96 * scale); y++)
            {
                for (int x = (int)(88 * scale); x < (int)(480 * scale); x++)
                {
                    SKColor colour = image.GetPixel(x, y);
                    if (colour.Red > 200 && colour.Green > 200 && colour.Blue > 200)
                    {
                        white++;
                    }
                }
            }

            Assert.True(white > 150, $"only {white} white pixels where the room labels are\n{output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the desktop program with a screenshot of its last frame and its data beside the screenshot; fails unless
    /// it exits 0 and writes it. Its console output.
    /// </summary>
    private static string RunDesktop(string screenshot, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        // The program's content cache stays in the test's folder: the user's own would hold whatever content an
        // earlier run left, and refuse this build's catalog when a later build filled it.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetDirectoryName(screenshot)!, "data");
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"), "--screenshot", screenshot }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        using Process desktop = Process.Start(start)!;
        Task<string> output = desktop.StandardOutput.ReadToEndAsync();
        Task<string> errors = desktop.StandardError.ReadToEndAsync();
        bool exited = desktop.WaitForExit(TimeSpan.FromSeconds(90));
        if (!exited)
        {
            desktop.Kill(entireProcessTree: true);
        }

        Assert.True(exited, "the desktop program did not stop after its frames");
        Assert.True(desktop.ExitCode == 0, $"exit code {desktop.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.True(File.Exists(screenshot), "no screenshot was written\n" + output.Result);
        return output.Result;
    }
}
