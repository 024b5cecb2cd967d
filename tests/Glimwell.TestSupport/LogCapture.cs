using Engine;

namespace Glimwell.TestSupport;

/// <summary>
/// Collects what the engine log receives while it is alive: from the thread that made it, or, given a marker,
/// from any thread when the text holds the marker. Either way tests running side by side stay apart.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly string? marker;
    private readonly List<LogMessage> messages = [];

    public LogCapture()
        : this(null)
    {
    }

    public LogCapture(string? marker)
    {
        this.marker = marker;
        Log.AddListener(OnLog);
    }

    /// <summary>What was caught so far, in order.</summary>
    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (messages)
            {
                return [.. messages];
            }
        }
    }

    /// <summary>The texts of one type, read when enumerated.</summary>
    public IEnumerable<string> Of(LogType type)
    {
        foreach (var m in Messages)
        {
            if (m.Type == type)
            {
                yield return m.Message;
            }
        }
    }

    public void Dispose() => Log.RemoveListener(OnLog);

    private void OnLog(LogMessage message)
    {
        bool mine = marker is null
            ? Environment.CurrentManagedThreadId == thread
            : message.Message.Contains(marker, StringComparison.Ordinal);
        if (mine)
        {
            lock (messages)
            {
                messages.Add(message);
            }
        }
    }
}
