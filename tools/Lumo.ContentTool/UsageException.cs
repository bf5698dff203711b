namespace Lumo.ContentTool;

/// <summary>A command line the tool cannot act on; the message says what is wrong with it.</summary>
public sealed class UsageException(string message) : Exception(message);
