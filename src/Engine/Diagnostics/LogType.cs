namespace Lumo.Engine.Diagnostics;

/// <summary>The kind of an engine log line.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
