using BenchmarkDotNet.Running;
using Lumo.Bench.Goals;
using Lumo.Bench.Launchers;

namespace Lumo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Mode entries need a process per sample, which the plain harness gives; everything else is BenchmarkDotNet's.
        if (args is [ModeEntryBench.Command, ..])
        {
            return ModeEntryBench.Run(args[1..]);
        }

        if (args is [GoalsCommand.Command, ..])
        {
            return GoalsCommand.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
