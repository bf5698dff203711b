using System.Diagnostics;
using System.Globalization;

namespace Lumo.Bench.Launchers;

/// <summary>
/// Frames and time from the open-game route message to the game scene, for each mode, cold (the content downloaded
/// from loopback into an empty cache) and cached (over the cache that an earlier process's cold entry left). A
/// logic module loads once per process, so every sample is the first entry of a process of its own:
///   dotnet run -c Release --project bench/Lumo.Bench -- mode-entry [samples per case, default 5]
/// </summary>
internal static class ModeEntryBench
{
    public const string Command = "mode-entry";
    private const string SampleOption = "--sample";

    public static int Run(string[] args)
    {
        if (args is [SampleOption, string sampleMode, string sampleKind, string sampleCache])
        {
            return ModeEntrySample.Run(Enum.Parse<LumoGameMode>(sampleMode), Enum.Parse<ModeEntrySample.Kind>(sampleKind), sampleCache);
        }

        int samples = args is [string count] ? int.Parse(count, CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("| mode | content | frames (median) | ms (median) | ms (min - max) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (LumoGameMode mode in Enum.GetValues<LumoGameMode>())
        {
            Print(mode, "cold", [.. Enumerable.Range(0, samples).Select(_ => ColdEntry(mode))]);
            using var cache = new LeftCache(mode);
            Print(mode, "cached", [.. Enumerable.Range(0, samples).Select(_ => Sample(mode, ModeEntrySample.Kind.Entry, cache.Folder))]);
        }

        return 0;
    }

    /// <summary>Runs one sample process and reads its "frames ms longest-frame-ms".</summary>
    /// <param name="bench">The bench assembly the sample runs; by default the one running now.</param>
    public static (int Frames, double Ms, double LongestMs) Sample(LumoGameMode mode, ModeEntrySample.Kind kind, string cache, string? bench = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { bench ?? typeof(ModeEntryBench).Assembly.Location, Command, SampleOption, mode.ToString(), kind.ToString(), cache })
        {
            start.ArgumentList.Add(arg);
        }

        using Process sample = Process.Start(start)!;
        Task<string> errors = sample.StandardError.ReadToEndAsync();
        string output = sample.StandardOutput.ReadToEnd().Trim();
        sample.WaitForExit();
        if (sample.ExitCode != 0)
        {
            throw new InvalidOperationException($"{mode} {kind}: the sample failed ({sample.ExitCode})\n{output}\n{errors.Result}");
        }

        string[] parts = output.Split('\n')[^1].Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>One entry into an empty cache of its own, removed afterwards.</summary>
    public static (int Frames, double Ms, double LongestMs) ColdEntry(LumoGameMode mode)
    {
        string cache = Directory.CreateTempSubdirectory("lumo-bench-entry-").FullName;
        try
        {
            return Sample(mode, ModeEntrySample.Kind.Entry, cache);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    private static void Print(LumoGameMode mode, string content, List<(int Frames, double Ms, double LongestMs)> runs)
    {
        List<double> times = [.. runs.Select(r => r.Ms).Order()];
        int frames = runs.Select(r => r.Frames).Order().ElementAt(runs.Count / 2);
        Console.WriteLine(FormattableString.Invariant($"| {mode} | {content} | {frames} | {times[times.Count / 2]:0.0} | {times[0]:0.0} - {times[^1]:0.0} |"));
    }
}
