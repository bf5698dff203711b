using System.Diagnostics;

namespace Lumo.Bench.Goals;

/// <summary>A program of this repository published in Release, as `./lumo run` publishes the desktop, into a folder of the run's own.</summary>
internal sealed class PublishedProgram : IDisposable
{
    public const string Desktop = "src/Desktop/Lumo.Desktop.csproj";
    public const string Bench = "bench/Lumo.Bench/Lumo.Bench.csproj";
    public const string BareWindow = "bench/Lumo.BareWindow/Lumo.BareWindow.csproj";

    private static readonly Dictionary<string, PublishedProgram> s_shared = [];

    private PublishedProgram(string folder, string executable)
    {
        Folder = folder;
        Executable = executable;
    }

    public string Folder { get; }

    /// <summary>The program's own launcher, as a user starts it.</summary>
    public string Executable { get; }

    /// <summary>The program's main assembly, for `dotnet` to run.</summary>
    public string Assembly => Executable + ".dll";

    /// <param name="project">The project file, relative to the repository root.</param>
    public static PublishedProgram Publish(string project)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-bench-published-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot() };
        foreach (string arg in new[] { "publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "false", "-o", folder, "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process publish = Process.Start(start)!;
        Task<string> errors = publish.StandardError.ReadToEndAsync();
        string output = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException($"dotnet publish {project} failed ({publish.ExitCode})\n{output}\n{errors.Result}");
        }

        return new PublishedProgram(folder, Path.Combine(folder, Path.GetFileNameWithoutExtension(project)));
    }

    /// <summary>The program published once for every row of the run that starts it; <see cref="DisposeShared"/> removes them all.</summary>
    public static PublishedProgram Shared(string project)
    {
        if (!s_shared.TryGetValue(project, out PublishedProgram? program))
        {
            program = Publish(project);
            s_shared[project] = program;
        }

        return program;
    }

    public static void DisposeShared()
    {
        foreach (PublishedProgram program in s_shared.Values)
        {
            program.Dispose();
        }

        s_shared.Clear();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Lumo.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("the bench runs from a build inside the repository, which it did not find above " + AppContext.BaseDirectory);
    }
}
