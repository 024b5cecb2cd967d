using Engine;
using Engine.Services;
using mirel_common.Code.Utility;

namespace MirelCommon.Tests.SessionLog;

/// <summary>
/// Fresh capture statics, a scratch data directory, a pinned clock and a record of every log message.
/// </summary>
public abstract class SessionLogTestBase : IDisposable
{
    protected static readonly DateTime Pinned = new(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Local);
    protected static readonly SessionLogAppInfo App = new("Glimwell", "1.2.3", "TestOS", null);

    private readonly List<LogMessage> messages = [];
    private readonly TempDir scratch = new("glimwell-sessionlog-");

    protected SessionLogTestBase()
    {
        ResetStatics();
        SlackLogger.Now = static () => Pinned;
        Log.AddListener(Record);
    }

    protected string DataDir => scratch.Path;

    protected string LogDir => Path.Combine(DataDir, "SlackLogger");

    protected string CurrentPath => Path.Combine(LogDir, "CurrentSession.log");

    protected string PreviousPath => Path.Combine(LogDir, "PreviousSession.log");

    /// <summary>Every message logged since the test began (other tests' included).</summary>
    protected IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (messages)
            {
                return [.. messages];
            }
        }
    }

    protected static string StartedBlock(string title = "Session started.") =>
        "=== " + title + " ===\nTimestamp: 2024-01-02 03:04:05.678\nProject: Glimwell\nVersion: 1.2.3\nPlatform: TestOS\n\n";

    protected string ReadCurrent() => File.ReadAllText(CurrentPath);

    protected void StartCapture() => SlackLogger.InitializeLogCapture(DataDir, App);

    public void Dispose()
    {
        TearDown();
        Log.RemoveListener(Record);
        ResetStatics();
        scratch.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Undoes what a test class set up beyond the shared statics.</summary>
    protected virtual void TearDown()
    {
    }

    private static void ResetStatics()
    {
        SlackLogger.ResetForTests();
        SlackLoggerSettings.ClearCache();
        NetworkReachability.Reset();
    }

    private void Record(LogMessage m)
    {
        lock (messages)
        {
            messages.Add(m);
        }
    }
}
