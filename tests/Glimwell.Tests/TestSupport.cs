using Engine;

namespace Glimwell.Tests;

/// <summary>Tests that touch process-wide statics (the manager registry, platform services, switches).</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection;

/// <summary>Collects what the engine log receives on the calling thread while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogMessage> messages = [];

    public LogCapture() => Log.AddListener(OnLog);

    public IEnumerable<string> Of(LogType type) => messages.Where(m => m.Type == type).Select(m => m.Message);

    public void Dispose() => Log.RemoveListener(OnLog);

    private void OnLog(LogMessage message)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            messages.Add(message);
        }
    }
}

/// <summary>Process-wide defaults for the test run.</summary>
internal static class TestDefaults
{
    // Booted configurations would otherwise start the desktop ad service, whose worker-thread callbacks
    // arrive after their test has ended and land in the next test's analytics.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void QuietAds() => Engine.Services.Ads.AdService.Sdk = new Engine.Services.Ads.ScriptedAdSdk();
}
