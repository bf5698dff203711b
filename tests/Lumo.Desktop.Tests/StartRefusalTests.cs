/*
 * Calls the program's entry point in-process with starts it must reject, then checks the exit code
 * and the text written to standard error. Each row gives a path, an option, an optional window
 * width and the word the error must name. Console error output and the environment variable are
 * process-wide, so the finally block resets both even when an assertion fails.
 */
namespace Lumo.Desktop.Tests;

public sealed class StartRefusalTests
{
    public static TheoryData<string, string, string?, string> Refusals => new()
    {
        // The screenshot: a folder, a file under a file, a place nobody may write.
        { "folder", "--screenshot", null, "--screenshot" },
        { "file/under-a-file.png", "--screenshot", null, "--screenshot" },
        { "/proc/lumo-screenshot.png", "--screenshot", null, "--screenshot" },
        // A window far beyond what can be shown.
        { "shot.png", "--screenshot", "100000", "windowWidth" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_start_that_cannot_succeed_is_refused_up_front_with_one_line_naming_the_cause_and_exit_2(string screenshot, string option, string? windowWidth, string named)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-refusal-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "folder"));
        File.WriteAllText(Path.Combine(folder, "file"), "a file");
        TextWriter error = Console.Error;
        var captured = new StringWriter();
        Environment.SetEnvironmentVariable("LUMO_WINDOW_WIDTH", windowWidth);
        try
        {
            Console.SetError(captured);

            // Path.Combine drops the folder when the second part is rooted, so the /proc row
            // reaches the program as that absolute path.
            int exit = Program.Main(["--headless", option, Path.Combine(folder, screenshot)]);

            // Split yields one empty string for empty output, so Single alone would accept a
            // silent refusal; the prefix check below does not.
            string line = Assert.Single(captured.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
            Assert.Equal(2, exit);
            Assert.StartsWith("Lumo.Desktop: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, "shot.png")));
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("LUMO_WINDOW_WIDTH", null);
            Directory.Delete(folder, recursive: true);
        }
    }
}
