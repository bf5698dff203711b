namespace Lumo.Bench.Goals;

/// <summary>
/// `-- goals [row…]`: runs every target row (or those named, a name also taking the rows it begins, up to a '-')
/// and prints "goal name: figure (target …; floor …) met|missed", then the count; exit status 1 when a row missed,
/// 2 when a name matches no row.
/// </summary>
public static class GoalsCommand
{
    public const string Command = "goals";

    private static IEnumerable<IGoal> Goals()
    {
        return
        [
            .. WindowedFrameGoal.All(),
            new ColdEntryFrameGoal(),
            new SceneBuildGoal(SceneBuildGoal.Tiles.DistinctAssets),
            new SceneBuildGoal(SceneBuildGoal.Tiles.OneSheet),
            new UpdateRoadGoal(),
            new CachedEntryGoal(),
            new StartGoal(),
            new UnaryCallGoal(),
        ];
    }

    public static int Run(string[] args)
    {
        List<IGoal> goals = [.. Goals()];
        string[] unknown = [.. args.Where(name => !goals.Any(goal => Matches(goal.Name, name)))];
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"goals: no row named {string.Join(", ", unknown.Select(name => "'" + name + "'"))}; the rows are:");
            foreach (IGoal goal in goals)
            {
                Console.Error.WriteLine("  " + goal.Name);
            }

            return 2;
        }

        int met = 0;
        int missed = 0;
        try
        {
            foreach (IGoal goal in goals.Where(goal => args.Length == 0 || args.Any(name => Matches(goal.Name, name))))
            {
                GoalResult result;
                try
                {
                    result = goal.Measure();
                }
                catch (Exception exception) when (exception is InvalidOperationException or IOException or TimeoutException or UnauthorizedAccessException)
                {
                    // A row that could not measure has missed, saying why; the rows after it still run.
                    Console.WriteLine($"goal {goal.Name}: not measured: {exception.Message.ReplaceLineEndings(" | ")} missed");
                    missed++;
                    continue;
                }

                if (result.Met is not bool verdict)
                {
                    Console.WriteLine($"figure {goal.Name}: {result.Figure}");
                    continue;
                }

                string floor = result.Floor is null ? string.Empty : "; floor " + result.Floor;
                Console.WriteLine($"goal {goal.Name}: {result.Figure} (target {result.Target}{floor}) {(verdict ? "met" : "missed")}");
                if (verdict)
                {
                    met++;
                }
                else
                {
                    missed++;
                }
            }
        }
        finally
        {
            PublishedProgram.DisposeShared();
        }

        Console.WriteLine($"{met} met, {missed} missed");
        return missed > 0 ? 1 : 0;
    }

    private static bool Matches(string row, string name) =>
        row == name || (row.StartsWith(name, StringComparison.Ordinal) && row[name.Length] == '-');
}
