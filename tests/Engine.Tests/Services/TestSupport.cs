namespace Engine.Tests.Services;

/// <summary>Tests that change process-wide statics (stores, roots, paths) run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection;

/// <summary>A scratch directory removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimwell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log messages whose text contains a marker, so parallel tests do not interfere.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly List<LogMessage> messages = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.AddListener(OnMessage);
    }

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

    public void Dispose() => Log.RemoveListener(OnMessage);

    private void OnMessage(LogMessage m)
    {
        if (m.Message.Contains(marker, StringComparison.Ordinal))
        {
            lock (messages)
            {
                messages.Add(m);
            }
        }
    }
}
