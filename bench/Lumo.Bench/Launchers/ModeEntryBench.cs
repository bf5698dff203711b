using System.Diagnostics;
using System.Globalization;

namespace Lumo.Bench.Launchers;

/// <summary>
/// Frames and time from the open-game route message to the game scene, for each mode, cold (the content downloaded
/// from loopback into an empty cache) and cached. A logic module loads once per process, so every sample is the
/// first entry of a process of its own:
///   dotnet run -c Release --project bench/Lumo.Bench -- mode-entry [samples per case, default 5]
/// </summary>
internal static class ModeEntryBench
{
    public const string Command = "mode-entry";
    private const string SampleOption = "--sample";

    public static int Run(string[] args)
    {
        if (args is [SampleOption, string sampleMode, string sampleContent])
        {
            return ModeEntrySample.Run(Enum.Parse<LumoGameMode>(sampleMode), sampleContent == "cached");
        }

        int samples = args is [string count] ? int.Parse(count, CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("| mode | content | frames (median) | ms (median) | ms (min - max) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (LumoGameMode mode in Enum.GetValues<LumoGameMode>())
        {
            foreach (string content in new[] { "cold", "cached" })
            {
                var runs = new List<(int Frames, double Ms, double LongestMs)>();
                for (int i = 0; i < samples; i++)
                {
                    runs.Add(Sample(mode, content));
                }

                List<double> times = runs.Select(r => r.Ms).Order().ToList();
                int frames = runs.Select(r => r.Frames).Order().ElementAt(runs.Count / 2);
                Console.WriteLine(FormattableString.Invariant($"| {mode} | {content} | {frames} | {times[times.Count / 2]:0.0} | {times[0]:0.0} - {times[^1]:0.0} |"));
            }
        }

        return 0;
    }

    /// <summary>One entry in a process of its own: its frames, its time and its longest frame.</summary>
    internal static (int Frames, double Ms, double LongestMs) Sample(LumoGameMode mode, string content)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { typeof(ModeEntryBench).Assembly.Location, Command, SampleOption, mode.ToString(), content })
        {
            start.ArgumentList.Add(arg);
        }

        using Process sample = Process.Start(start)!;
        Task<string> errors = sample.StandardError.ReadToEndAsync();
        string output = sample.StandardOutput.ReadToEnd().Trim();
        sample.WaitForExit();
        if (sample.ExitCode != 0)
        {
            throw new InvalidOperationException($"{mode} {content}: the sample failed ({sample.ExitCode})\n{output}\n{errors.Result}");
        }

        string[] parts = output.Split('\n')[^1].Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
