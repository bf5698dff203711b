namespace Lumo.Platform.Content;

/// <summary>An object of a scene document, ready to be placed.</summary>
internal sealed record PreparedObject(string Name, string? Parent, bool Active, List<PreparedComponent> Components);
