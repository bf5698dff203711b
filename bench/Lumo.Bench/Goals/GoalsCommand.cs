/*
 * Runs the goals one after another, so that no two measure at the same time, and prints each
 * verdict as soon as it is known. Arguments choose goals by their exact names.
 */
namespace Lumo.Bench.Goals;

/// <summary>`-- goals`: runs every target row and prints "goal name: figure (target …) met|missed", then the count.</summary>
public static class GoalsCommand
{
    public const string Command = "goals";

    private static IEnumerable<IGoal> Goals()
    {
        return
        [
            new WindowedFrameGoal(ModuleScenes.GameEnter),
            .. ModeTable.All.Select(row => new WindowedFrameGoal(row.DownloadScene)),
            new ColdEntryFrameGoal(),
            new SceneBuildGoal(),
            new UpdateRoadGoal(),
            new CachedEntryGoal(),
            new StartGoal(),
            new UnaryCallGoal(),
        ];
    }

    public static int Run(string[] args)
    {
        int met = 0;
        int missed = 0;
        // No arguments means every goal; a name that matches none is passed over silently, so a
        // lone misspelt name ends in "0 met, 0 missed".
        foreach (IGoal goal in Goals().Where(goal => args.Length == 0 || args.Contains(goal.Name)))
        {
            GoalResult result = goal.Measure();
            string verdict = result.Met ? "met" : "missed";
            Console.WriteLine($"goal {goal.Name}: {result.Figure} (target {result.Target}) {verdict}");
            if (result.Met)
            {
                met++;
            }
            else
            {
                missed++;
            }
        }

        Console.WriteLine($"{met} met, {missed} missed");
        // Missed goals show only in the printed text, not in the exit code.
        return 0;
    }
}
