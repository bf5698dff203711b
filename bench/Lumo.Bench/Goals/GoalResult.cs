namespace Lumo.Bench.Goals;

/// <param name="Figure">The measured figure as printed, with what each side of a ratio is.</param>
/// <param name="Target">The target as printed.</param>
public sealed record GoalResult(string Figure, string Target, bool Met);
