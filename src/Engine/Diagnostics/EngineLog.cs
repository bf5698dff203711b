using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Lumo.Engine.Runtime;

namespace Lumo.Engine.Diagnostics;

/// <summary>
/// The engine's local debug log. Every line has a text, a stack-trace text and a type; listeners of
/// <see cref="MessageReceived"/> are told of each line on the main thread.
/// </summary>
/// <remarks>
/// Error and assert lines carry the stack of their writer, exception lines the exception's own stack;
/// log and warning lines carry none, which keeps the frequent information lines cheap.
/// </remarks>
public static class EngineLog
{
    // A listener that logs from its own handler would otherwise recurse until the stack runs out.
    private const int MaxDeliveryDepth = 8;

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "Thread-static fields take the t_ prefix.")]
    private static int t_deliveryDepth;

    private static readonly Lock s_consoleLock = new();

    /// <summary>Raised on the main thread for each line; a line written on another thread arrives through the main-thread queue.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Log(string text)
    {
        Write(LogType.Log, text, string.Empty);
    }

    public static void Warning(string text)
    {
        Write(LogType.Warning, text, string.Empty);
    }

    public static void Error(string text)
    {
        Write(LogType.Error, text, CallerStack());
    }

    public static void Assert(string text)
    {
        Write(LogType.Assert, text, CallerStack());
    }

    /// <summary>Writes an exception line: "TypeName: message" with the exception's stack trace (inner exceptions included).</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, ExceptionText(exception), ExceptionStack(exception));
    }

    /// <summary>Runs a callback of game or engine code so that a throw becomes an exception line and the frame goes on.</summary>
    internal static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Exception(e);
        }
    }

    /// <summary>
    /// Holds back the console lines of every thread until the scope ends, for a while in which the process's error
    /// output points elsewhere; they are written once it is back.
    /// </summary>
    internal static Lock.Scope HoldConsole()
    {
        return s_consoleLock.EnterScope();
    }

    /// <summary>Writes one line with the given type and stack-trace text as they stand.</summary>
    public static void Write(LogType type, string text, string stackTrace)
    {
        text ??= string.Empty;
        stackTrace ??= string.Empty;
        Player? player = Player.CurrentOrNull;
        if (player is null || !player.QuietLog)
        {
            WriteConsole(type, text, stackTrace);
        }

        if (player is not null && !player.IsOnMainThread)
        {
            player.PostInternal(() => Deliver(text, stackTrace, type));
            return;
        }

        Deliver(text, stackTrace, type);
    }

    internal static string ExceptionText(Exception exception)
    {
        return exception.GetType().Name + ": " + exception.Message;
    }

    internal static string ExceptionStack(Exception exception)
    {
        string stack = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is not null)
        {
            stack += (stack.Length > 0 ? "\n" : string.Empty) + "Caused by: " + exception.InnerException;
        }

        return stack;
    }

    private static void Deliver(string text, string stackTrace, LogType type)
    {
        Action<string, string, LogType>? handlers = MessageReceived;
        if (handlers is null)
        {
            return;
        }

        if (t_deliveryDepth >= MaxDeliveryDepth)
        {
            WriteConsole(LogType.Warning, "Engine log line not delivered: log listeners nest too deep", string.Empty);
            return;
        }

        t_deliveryDepth++;
        try
        {
            foreach (Action<string, string, LogType> handler in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
            {
                try
                {
                    handler(text, stackTrace, type);
                }
                catch (Exception e)
                {
                    // Logging a listener's failure to the log itself would feed the same listener again.
                    WriteConsole(LogType.Exception, "Engine log listener failed: " + ExceptionText(e), ExceptionStack(e));
                }
            }
        }
        finally
        {
            t_deliveryDepth--;
        }
    }

    private static string CallerStack()
    {
        // Skips CallerStack and the public writer that called it.
        return new StackTrace(2, true).ToString().TrimEnd();
    }

    private static void WriteConsole(LogType type, string text, string stackTrace)
    {
        lock (s_consoleLock)
        {
            TextWriter error = Console.Error;
            error.WriteLine("[" + type + "] " + text);
            if (stackTrace.Length > 0 && type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                error.WriteLine(stackTrace);
            }
        }
    }
}
