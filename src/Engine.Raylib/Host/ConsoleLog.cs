namespace Engine.Raylib;

/// <summary>Echoes the log hub to standard output as "[Type] message", stack traces under exceptions.</summary>
public static class ConsoleLog
{
    private static readonly object Gate = new();

    public static void Write(LogMessage entry)
    {
        // Listeners run on whichever thread logged; keep a message and its stack together.
        lock (Gate)
        {
            Console.Out.WriteLine("[" + entry.Type + "] " + entry.Message);
            if (entry.Type == LogType.Exception && !string.IsNullOrWhiteSpace(entry.StackTrace))
            {
                Console.Out.WriteLine(entry.StackTrace.TrimEnd());
            }

            Console.Out.Flush();
        }
    }
}
