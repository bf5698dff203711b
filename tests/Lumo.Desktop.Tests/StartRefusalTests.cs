namespace Lumo.Desktop.Tests;

public sealed class StartRefusalTests
{
    /// <summary>Options (a folder of the test stands for {folder}), one environment variable, and what the line must name.</summary>
    public static TheoryData<string[], string?, string?, string> Refusals => new()
    {
        // The screenshot: a folder, a file under a file, a place nobody may write.
        { ["--screenshot", "{folder}/folder"], null, null, "--screenshot" },
        { ["--screenshot", "{folder}/file/under-a-file.png"], null, null, "--screenshot" },
        { ["--screenshot", "/proc/lumo-screenshot.png"], null, null, "--screenshot" },
        // A window far beyond what can be shown.
        { [], "LUMO_WINDOW_WIDTH", "100000", "LUMO_WINDOW_WIDTH" },
        // The image limits of the game logic: none, below none, not a number.
        { [], "LUMO_IMAGE_MAX_PIXELS", "0", "LUMO_IMAGE_MAX_PIXELS" },
        { [], "LUMO_IMAGE_MAX_PIXELS", "-1", "LUMO_IMAGE_MAX_PIXELS" },
        { [], "LUMO_IMAGE_MAX_DOWNLOAD_BYTES", "sixteen", "LUMO_IMAGE_MAX_DOWNLOAD_BYTES" },
        // A pinned root that is not there.
        { [], "LUMO_GRPC_PRODUCTION_ROOT_CERTIFICATE", "{folder}/missing.pem", "LUMO_GRPC_PRODUCTION_ROOT_CERTIFICATE" },
        // The catalog key: a file that is not there, one that holds no key, a folder.
        { [], "LUMO_CONTENT_PUBLIC_KEY", "{folder}/missing.pem", "LUMO_CONTENT_PUBLIC_KEY" },
        { [], "LUMO_CONTENT_PUBLIC_KEY", "{folder}/file", "LUMO_CONTENT_PUBLIC_KEY" },
        { [], "LUMO_CONTENT_PUBLIC_KEY", "{folder}/folder", "LUMO_CONTENT_PUBLIC_KEY" },
        // Content from a folder that is not there, or from a scheme that no source reads.
        { ["--content", "{folder}/missing"], null, null, "--content" },
        { ["--content", "ftp://content.example/"], null, null, "--content" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_start_that_cannot_succeed_is_refused_up_front_with_one_line_naming_the_cause_and_exit_2(string[] options, string? variable, string? value, string named)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-refusal-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "folder"));
        File.WriteAllText(Path.Combine(folder, "file"), "a file");
        string screenshot = Path.Combine(folder, "shot.png");
        TextWriter error = Console.Error;
        var captured = new StringWriter();
        if (variable is not null)
        {
            Environment.SetEnvironmentVariable(variable, value!.Replace("{folder}", folder, StringComparison.Ordinal));
        }

        try
        {
            Console.SetError(captured);
            string[] args = options.Length > 0 ? options : ["--screenshot", screenshot];

            int exit = Program.Main(["--headless", .. args.Select(arg => arg.Replace("{folder}", folder, StringComparison.Ordinal))]);

            string line = Assert.Single(captured.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
            Assert.Equal(2, exit);
            Assert.StartsWith("Lumo.Desktop: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
            Assert.False(File.Exists(screenshot));
        }
        finally
        {
            Console.SetError(error);
            if (variable is not null)
            {
                Environment.SetEnvironmentVariable(variable, null);
            }

            Directory.Delete(folder, recursive: true);
        }
    }
}
