namespace Lumo.Platform.Content;

/// <summary>A component of a scene object, its type resolved and its values converted.</summary>
internal sealed record PreparedComponent(Type Type, bool Enabled, List<PreparedValue> Values);
