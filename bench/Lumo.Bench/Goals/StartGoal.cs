using System.Diagnostics;
using System.Globalization;
using Lumo.Desktop;
using Lumo.Engine.Rendering.Window;

namespace Lumo.Bench.Goals;

/// <summary>
/// Process start to the first presented frame of the desktop program, as `./lumo run` publishes and starts it,
/// against a bare window program that opens the same window (size with the host's band, vsync, resizable),
/// published the same way; peak memory of each over its first second after that frame. The two run as processes
/// one after the other, alternating, on the same display. The floor is the bare program drawing its first frame in
/// memory, with text in the font the desktop's first frame needs, and showing it as a texture: no program of this
/// runtime and window library that draws its frames so starts sooner or in less memory here.
/// </summary>
internal sealed class StartGoal : IGoal
{
    private const double TimeTarget = 1.5;
    private const double MemoryTarget = 1.3;
    private const int Rounds = 10;
    private static readonly TimeSpan s_held = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    public string Name => "start";

    public GoalResult Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new GoalResult("not measured: no display (run the goals under xvfb-run -a)", Target, false);
        }

        PublishedProgram desktop = PublishedProgram.Shared(PublishedProgram.Desktop);
        PublishedProgram bare = PublishedProgram.Shared(PublishedProgram.BareWindow);
        WindowOptions window = DesktopHost.WindowOptionsOf(DesktopSettings.FromProcess());

        // The desktop says nothing of its own at its first present; a route message of the command line is
        // written at the start of the frame after it, and leaving the idle start scene changes nothing.
        string[] desktopArgs = ["--route", HostControls.Leave()];
        string[] bareArgs = [.. new[] { window.Width, window.Height + window.BandHeight }.Select(n => n.ToString(CultureInfo.InvariantCulture)), window.Title, window.TargetFps.ToString(CultureInfo.InvariantCulture)];
        string data = Directory.CreateTempSubdirectory("lumo-bench-start-").FullName;
        try
        {
            // The picture's text in the font the host's strip draws its labels with, beside the desktop program.
            string[] drawnArgs = [.. bareArgs, Path.Combine(desktop.Folder, "Resources", "Font", "DroidSansFallbackFull.ttf")];
            Sample(desktop.Executable, desktopArgs, "route: ", data);
            Sample(bare.Executable, bareArgs, "presented", data);
            Sample(bare.Executable, drawnArgs, "presented", data);
            var desktopRuns = new List<(double Ms, double MiB)>();
            var bareRuns = new List<(double Ms, double MiB)>();
            var drawnRuns = new List<(double Ms, double MiB)>();
            for (int i = 0; i < Rounds; i++)
            {
                desktopRuns.Add(Sample(desktop.Executable, desktopArgs, "route: ", data));
                bareRuns.Add(Sample(bare.Executable, bareArgs, "presented", data));
                drawnRuns.Add(Sample(bare.Executable, drawnArgs, "presented", data));
            }

            double desktopMs = AlternatingSampler.Median([.. desktopRuns.Select(r => r.Ms)]);
            double bareMs = AlternatingSampler.Median([.. bareRuns.Select(r => r.Ms)]);
            double drawnMs = AlternatingSampler.Median([.. drawnRuns.Select(r => r.Ms)]);
            double desktopMiB = AlternatingSampler.Median([.. desktopRuns.Select(r => r.MiB)]);
            double bareMiB = AlternatingSampler.Median([.. bareRuns.Select(r => r.MiB)]);
            double drawnMiB = AlternatingSampler.Median([.. drawnRuns.Select(r => r.MiB)]);
            string figure = string.Format(
                CultureInfo.InvariantCulture,
                "{0:0.00}× ({1:0} ms against {2:0} ms), peak memory {3:0.00}× ({4:0} MiB against {5:0} MiB); the published desktop program against a bare window program that clears its frame, process start to the first presented frame, peak resident memory over the second after it, medians of {6} rounds of the programs alternating",
                desktopMs / bareMs,
                desktopMs,
                bareMs,
                desktopMiB / bareMiB,
                desktopMiB,
                bareMiB,
                Rounds);
            string floor = string.Format(
                CultureInfo.InvariantCulture,
                "{0:0.00}× ({1:0} ms), peak memory {2:0.00}× ({3:0} MiB): the bare window program drawing its frame in memory, a line of text in the strip's font file, and showing it as a texture",
                drawnMs / bareMs,
                drawnMs,
                drawnMiB / bareMiB,
                drawnMiB);
            return new GoalResult(figure, Target, desktopMs / bareMs <= TimeTarget && desktopMiB / bareMiB <= MemoryTarget, floor);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Target => "≤ 1.5×, peak memory ≤ 1.3×";

    /// <summary>Starts the program and times it to the line that follows its first frame; then its peak memory.</summary>
    private static (double Ms, double MiB) Sample(string executable, string[] args, string firstFrameLine, string dataFolder)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Each side keeps what it writes (the content cache) out of the user's own data folder.
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        long begun = Stopwatch.GetTimestamp();
        using Process program = Process.Start(start)!;
        try
        {
            Task<string> errors = program.StandardError.ReadToEndAsync();
            Task<double?> firstFrame = Task.Run(() =>
            {
                for (string? line = program.StandardOutput.ReadLine(); line is not null; line = program.StandardOutput.ReadLine())
                {
                    if (line.StartsWith(firstFrameLine, StringComparison.Ordinal))
                    {
                        return Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
                    }
                }

                return (double?)null;
            });
            if (!firstFrame.Wait(s_limit) || firstFrame.Result is not double ms)
            {
                throw new InvalidOperationException($"{executable} showed no first frame within {s_limit.TotalSeconds} s\n{(program.HasExited ? errors.Result : string.Empty)}");
            }

            _ = program.StandardOutput.ReadToEndAsync();
            Thread.Sleep(s_held);
            return (ms, PeakMiB(program.Id));
        }
        finally
        {
            program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
    }

    /// <summary>The high-water mark of the process's resident memory, as the kernel keeps it.</summary>
    private static double PeakMiB(int processId)
    {
        string line = File.ReadLines($"/proc/{processId}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
    }
}
