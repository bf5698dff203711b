namespace Lumo.Bench.Goals;

/// <summary>One row of the targets: it measures both sides in this process, alternating, and says whether the target holds.</summary>
public interface IGoal
{
    string Name { get; }

    GoalResult Measure();
}
