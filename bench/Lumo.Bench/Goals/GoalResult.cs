namespace Lumo.Bench.Goals;

/// <param name="Figure">The measured figure as printed, with what each side of a ratio is.</param>
/// <param name="Target">The target as printed; empty for a figure that is shown beside the rows and judged by none.</param>
/// <param name="Met">Whether the target holds; null for a figure without a target.</param>
/// <param name="Floor">
/// What bounds the row on this machine, beyond anything the program can change, measured in the same run; null
/// where nothing does.
/// </param>
public sealed record GoalResult(string Figure, string Target, bool? Met, string? Floor = null)
{
    /// <summary>A figure shown for what it tells, beside the rows, with no target of its own.</summary>
    public static GoalResult FigureOnly(string figure) => new(figure, string.Empty, null);
}
