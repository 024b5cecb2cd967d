using System.Diagnostics;

namespace Glimwell.Desktop;

/// <summary>
/// First uses that cost the start-up milliseconds each on the main thread, whatever the options say: the console's
/// writer, the stack trace a warning carries, the local time zone the session log stamps its lines with. A worker
/// makes them while the main thread reads the options, so the first lines logged find them ready. Nothing here is
/// seen or kept; a run the options refuse ends without waiting for it.
/// </summary>
internal static class StartupWarmUp
{
    public static void Start()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            _ = Console.Out;
            _ = new StackTrace(false).ToString();
            _ = DateTime.Now;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            // Only a little time was to be won: the first line logged makes these itself.
        }
    }
}
