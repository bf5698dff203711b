using System.Diagnostics;

namespace Lumo.Desktop.Tests;

/// <summary>The desktop program started as a user starts it, with its content cache in a folder of the test's own.</summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly Lock _lock = new();
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    private readonly List<(string Prefix, TaskCompletionSource Seen)> _awaited = [];

    private DesktopProcess(Process process)
    {
        _process = process;
    }

    public static DesktopProcess Start(string dataFolder, params string[] args) =>
        Start(dataFolder, new Dictionary<string, string?>(), args);

    /// <summary>
    /// Starts the program; a null value in <paramref name="environment"/> removes that variable. Ctrl+C reaches it as
    /// it reaches a program started in a terminal, even where the tests run in the background (whose children start
    /// with that signal ignored).
    /// </summary>
    public static DesktopProcess Start(string dataFolder, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("env")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        foreach ((string name, string? value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        foreach (string arg in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll") }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        var desktop = new DesktopProcess(Process.Start(start)!);
        desktop._process.OutputDataReceived += (_, line) => desktop.Received(desktop._output, line.Data);
        desktop._process.ErrorDataReceived += (_, line) => desktop.Received(desktop._errors, line.Data);
        desktop._process.BeginOutputReadLine();
        desktop._process.BeginErrorReadLine();
        return desktop;
    }

    /// <summary>Completes once the program has printed a line that starts with <paramref name="prefix"/>.</summary>
    public Task PrintedLine(string prefix)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            if (_output.Exists(line => line.StartsWith(prefix, StringComparison.Ordinal)))
            {
                seen.SetResult();
            }
            else
            {
                _awaited.Add((prefix, seen));
            }
        }

        return seen.Task;
    }

    /// <summary>Waits for the program to end; its exit code and the lines it printed on each stream.</summary>
    public async Task<(int Exit, IReadOnlyList<string> Output, IReadOnlyList<string> Errors)> Exited()
    {
        Task exit = _process.WaitForExitAsync();
        Assert.True(await Task.WhenAny(exit, Task.Delay(TimeSpan.FromSeconds(90))) == exit, "the desktop program did not end");
        await exit;
        lock (_lock)
        {
            return (_process.ExitCode, _output.ToArray(), _errors.ToArray());
        }
    }

    /// <summary>Sends the program a signal by its name (TERM, INT), as kill does.</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private void Received(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lock)
        {
            lines.Add(line);
            if (lines == _output)
            {
                foreach ((string prefix, TaskCompletionSource seen) in _awaited.Where(awaited => line.StartsWith(awaited.Prefix, StringComparison.Ordinal)).ToArray())
                {
                    seen.SetResult();
                    _awaited.Remove((prefix, seen));
                }
            }
        }
    }
}
