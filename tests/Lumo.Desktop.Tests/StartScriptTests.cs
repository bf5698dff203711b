/*
 * Runs the repository's lumo script under bash with a PATH of one temporary folder of symbolic
 * links, and checks its exit code and both output streams. A test first calls LinkTools with the
 * tools the script may find, then RunScript, which starts the bash link from that same folder, so
 * bash has to be among the names. Dispose removes the folder with its links.
 */
using System.Diagnostics;
using Lumo.TestSupport;

namespace Lumo.Desktop.Tests;

/// <summary>The ./lumo script as a user meets it, on a PATH that holds only the tools named, so that a missing dotnet or a system without dpkg can be shown.</summary>
public sealed class StartScriptTests : IDisposable
{
    /// <summary>
    /// Names neither dotnet nor dpkg, so the script cannot find them unless a test links them
    /// itself.
    /// </summary>
    private static readonly string[] s_shellTools = ["bash", "env", "find", "sort", "sha256sum", "cat", "grep", "sed", "cut", "mktemp", "rm", "id", "uname", "dirname", "head"];

    private readonly string _tools = Directory.CreateTempSubdirectory("lumo-script-path-").FullName;

    /// <summary>
    /// The recursive delete removes the links, not the tools they point to.
    /// </summary>
    public void Dispose() => Directory.Delete(_tools, recursive: true);

    public static TheoryData<string, int, string, string> Answers => new()
    {
        // arguments, exit code, standard output, the one line on standard error
        { "--help", 0, "usage: ./lumo run", "" },
        { "", 2, "", "usage: ./lumo run" },
        { "start", 2, "", "usage: ./lumo run" },
        { "run", 1, "", "lumo: dotnet is not on PATH: the .NET 10 SDK is needed" },
        { "run --help", 1, "", "lumo: dotnet is not on PATH: the .NET 10 SDK is needed" },
        { "test", 1, "", "lumo: dotnet is not on PATH: the .NET 10 SDK is needed" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_script_answers_in_one_line_what_it_cannot_do(string args, int expectedCode, string output, string error)
    {
        LinkTools(s_shellTools);

        (int code, string standardOutput, string standardError) = RunScript(args);

        Assert.Equal(expectedCode, code);
        Assert.StartsWith(output, standardOutput, StringComparison.Ordinal);
        // StartsWith holds for any text when the expected output is empty, so this count is what
        // demands silence there, and exactly one line otherwise.
        Assert.Equal(output.Length == 0 ? 0 : 1, standardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // DefaultIfEmpty turns a silent standard error into one empty line, so that Single also
        // passes for "--help"; two lines still fail.
        string line = Assert.Single(standardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).DefaultIfEmpty(string.Empty));
        Assert.StartsWith(error, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_dpkg_the_tests_name_the_commands_the_system_lacks_instead_of_calling_apt_get()
    {
        // With dotnet linked, "test" gets past the answer about a missing dotnet that the cases
        // above expect.
        LinkTools([.. s_shellTools, "dotnet", "ldconfig"]);

        (int code, string standardOutput, string standardError) = RunScript("test");

        Assert.Equal(1, code);
        Assert.Empty(standardOutput);
        string line = Assert.Single(standardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumo: not found on this system: ", line, StringComparison.Ordinal);
        Assert.All(["xvfb-run", "Xvfb", "xauth", "oggenc"], command => Assert.Contains(command, line, StringComparison.Ordinal));
        // The window's libraries are on this machine: found without dpkg, so not named.
        Assert.DoesNotContain("libX11", line, StringComparison.Ordinal);
    }

    private void LinkTools(IEnumerable<string> names)
    {
        // The sbin folders come last: tools such as ldconfig often live there, and a user's PATH
        // may leave them out.
        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Concat(["/sbin", "/usr/sbin"]).ToArray();
        foreach (string name in names)
        {
            string? found = path.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
            if (found is not null)
            {
                File.CreateSymbolicLink(Path.Combine(_tools, name), found);
            }
        }
    }

    private (int Code, string Output, string Error) RunScript(string args)
    {
        var start = new ProcessStartInfo(Path.Combine(_tools, "bash"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(RepositoryFiles.PathOf("lumo"));
        // "run --help" becomes two arguments and "" becomes none.
        foreach (string arg in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(arg);
        }

        // Changes the PATH of the child alone; LinkTools goes on searching the test's own.
        start.Environment["PATH"] = _tools;
        using Process process = Process.Start(start)!;
        // Read alongside standard output: read one after the other, a full error pipe could block
        // the script while the test waits for its output to end.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }
}
