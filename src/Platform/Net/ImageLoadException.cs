namespace Lumo.Platform.Net;

/// <summary>An image that cannot be loaded for a reason of its own (status, address, contents).</summary>
internal sealed class ImageLoadException(string message) : Exception(message);
