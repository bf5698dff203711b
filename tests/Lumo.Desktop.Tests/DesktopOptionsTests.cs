/*
 * Covers the two inputs of the desktop program: command line arguments, parsed into platform,
 * headless mode and frame count, and settings, read from a JSON file and then from environment
 * values. Both are passed in as plain arrays and dictionaries, so the real environment stays
 * untouched.
 */
using Lumo.Engine.Runtime;

namespace Lumo.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Theory]
    [InlineData(new string[0], RuntimePlatform.Android, false, null)]
    [InlineData(new[] { "--platform", "ios" }, RuntimePlatform.IPhonePlayer, false, null)]
    [InlineData(new[] { "--platform=other", "--headless" }, RuntimePlatform.Other, true, 1)]
    [InlineData(new[] { "--headless", "--frames", "12", "--screenshot", "a.png" }, RuntimePlatform.Android, true, 12)]
    [InlineData(new[] { "--frames=3" }, RuntimePlatform.Android, false, 3)]
    public void Options_pick_the_platform_the_mode_and_the_frame_count(string[] args, RuntimePlatform platform, bool headless, int? frames)
    {
        DesktopOptions options = DesktopOptions.Parse(args);

        // A headless run without --frames gets 1 frame, a windowed one gets null for no limit
        // given; an explicit count such as 12 wins in either mode.
        Assert.Equal((platform, headless, frames), (options.Platform, options.Headless, options.Frames));
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--fullscreen")]
    public void A_wrong_option_is_refused_with_its_name(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

        // The first argument is the option's name, so the message must name it even when its value
        // is what is wrong or absent.
        Assert.Contains(args[0], error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_overrides_them()
    {
        string file = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "windowWidth": 500, "windowHeight": 900, "startScene": "Menu" }""");
        try
        {
            var environment = new Dictionary<string, string?> { ["LUMO_WINDOW_HEIGHT"] = "1000", ["LUMO_TOAST_MILLISECONDS"] = "500" };

            DesktopSettings settings = DesktopSettings.Load(file, environment);

            // Width 500 and the scene come from the file, height 1000 replaces the file's 900, and
            // 500 milliseconds become 0.5 seconds.
            Assert.Equal((500, 1000, "Menu", 0.5f), (settings.WindowWidth, settings.WindowHeight, settings.StartScene, settings.ToastSeconds));
            // The file holds a valid width, yet an unreadable override throws instead of falling
            // back to it.
            Assert.Throws<InvalidDataException>(() => DesktopSettings.Load(file, new Dictionary<string, string?> { ["LUMO_WINDOW_WIDTH"] = "wide" }));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
