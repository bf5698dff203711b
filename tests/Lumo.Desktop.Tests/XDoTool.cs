using System.Diagnostics;
using System.Globalization;

namespace Lumo.Desktop.Tests;

/// <summary>
/// Drives a window from outside, as a user would, through the X server. Presses, releases and keys go to the window
/// itself, so another test's window stacked over it on the shared display cannot take them.
/// </summary>
internal static class XDoTool
{
    /// <summary>The X window with exactly this title.</summary>
    public static string WindowTitled(string title) => Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>A press and release at once, at a point of the window: both reach it before its next frame.</summary>
    public static void Click(string window, int x, int y) =>
        Run("mousemove", "--window", window, Number(x), Number(y), "click", "--window", window, "1");

    public static void Key(string window, string key) => Run("key", "--window", window, key);

    public static void Resize(string window, int width, int height) => Run("windowsize", window, Number(width), Number(height));

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        string output = tool.StandardOutput.ReadToEnd();
        string errors = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)} exited {tool.ExitCode}: {errors}");
        return output;
    }
}
