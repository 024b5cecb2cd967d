using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One message on the log hub.</summary>
public readonly record struct LogMessage(LogType Type, string Message, string StackTrace);

/// <summary>
/// The process-wide log hub. Any thread may log and listen; listeners run on the logging thread,
/// so they must do their own locking.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogMessage>[] listeners = [];

    public static void AddListener(Action<LogMessage> listener)
    {
        lock (Gate)
        {
            listeners = [.. listeners, listener];
        }
    }

    public static void RemoveListener(Action<LogMessage> listener)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(listeners, listener);
            if (i >= 0)
            {
                listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
            }
        }
    }

    public static void Info(string message) =>
        Write(LogType.Info, message, CaptureStackForInfo ? CallerStack() : string.Empty);

    public static void Warning(string message) => Write(LogType.Warning, message, CallerStack());

    public static void Error(string message) => Write(LogType.Error, message, CallerStack());

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Write(LogType type, string message, string stackTrace)
    {
        var entry = new LogMessage(type, message, stackTrace);
        foreach (var listener in Volatile.Read(ref listeners))
        {
            try
            {
                listener(entry);
            }
            catch (System.Exception e)
            {
                // A broken listener must not take logging down for everyone else.
                Console.Error.WriteLine("Log listener failed: " + e);
            }
        }
    }

    /// <summary>Stack traces of plain messages are only gathered for warnings and errors.</summary>
    public static bool CaptureStackForInfo { get; set; }

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
