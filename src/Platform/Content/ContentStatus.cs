namespace Lumo.Platform.Content;

/// <summary>Outcome of a content operation: none while it runs, then succeeded or failed.</summary>
public enum ContentStatus
{
    None,
    Succeeded,
    Failed,
}
