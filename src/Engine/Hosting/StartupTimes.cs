using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Engine.Hosting;

/// <summary>
/// Marks on the way to the first frame, so a measuring run can say where its start-up goes. A mark costs a
/// timestamp and a short lock, from any thread; only <see cref="Report"/> formats them.
/// </summary>
public static class StartupTimes
{
    private static readonly long Origin = Stopwatch.GetTimestamp();
    // A class, not a tuple: a list of it runs on the runtime's precompiled shared code, where a list of tuples would
    // be compiled on the spot, by the very first mark.
    private static readonly List<Entry> Marks = [];
    private static readonly Lock Gate = new();

    /// <summary>Notes that <paramref name="name"/> is done now.</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        int thread = Environment.CurrentManagedThreadId;
        lock (Gate)
        {
            Marks.Add(new Entry(name, now, thread));
        }
    }

    /// <summary>
    /// One line per mark: milliseconds since the process started, and since the thread's mark before it (or its
    /// first mark's wait since the process started); then what the JIT compiler took.
    /// </summary>
    public static string Report()
    {
        // The process start is read only here: it costs a look at the process table.
        double originMs;
        using (var self = Process.GetCurrentProcess())
        {
            originMs = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        }

        var sb = new StringBuilder("Start-up, in ms since the process started (+ ms since the same thread's mark before):");
        lock (Gate)
        {
            var last = new Dictionary<int, double>();
            foreach (var (name, at, thread) in Marks)
            {
                double ms = originMs + Stopwatch.GetElapsedTime(Origin, at).TotalMilliseconds;
                double step = ms - last.GetValueOrDefault(thread);
                last[thread] = ms;
                sb.Append(CultureInfo.InvariantCulture, $"\n  {ms,6:F0} (+{step,4:F0})  {name} (thread {thread})");
            }
        }

        sb.Append(CultureInfo.InvariantCulture, $"\n  JIT-compiled: {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, ");
        sb.Append(CultureInfo.InvariantCulture, $"{JitInfo.GetCompiledMethodCount(currentThread: true)} of them on this thread in {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms");
        return sb.ToString();
    }

    private sealed record Entry(string Name, long At, int Thread);
}
