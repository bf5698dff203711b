using System.Globalization;

namespace Lumo.Desktop.Tests;

public sealed class DisplayRefusalTests
{
    public static TheoryData<string?, string?, string> Displays => new()
    {
        // A display no server answers on, a name that is no display, and Wayland alone for a window library built for X11.
        { ":" + FreeDisplayNumber().ToString(CultureInfo.InvariantCulture), null, "DISPLAY=:" },
        { "garbage", null, "DISPLAY=garbage" },
        { null, "wayland-lumo-test", "WAYLAND_DISPLAY=wayland-lumo-test" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task A_display_that_no_window_can_open_on_is_refused_with_one_line_and_exit_1(string? display, string? wayland, string named)
    {
        string data = Directory.CreateTempSubdirectory("lumo-display-").FullName;
        try
        {
            using var desktop = DesktopProcess.Start(data, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "5");

            (int exit, IReadOnlyList<string> output, IReadOnlyList<string> errors) = await desktop.Exited();

            Assert.Equal(1, exit);
            Assert.Empty(output);
            string line = Assert.Single(errors);
            Assert.StartsWith("Lumo.Desktop: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A display number that no X server holds on this machine.</summary>
    private static int FreeDisplayNumber()
    {
        int number = 59;
        while (File.Exists("/tmp/.X" + number + "-lock") || File.Exists("/tmp/.X11-unix/X" + number))
        {
            number++;
        }

        return number;
    }
}
