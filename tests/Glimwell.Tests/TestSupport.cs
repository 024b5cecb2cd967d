using Engine;

namespace Glimwell.Tests;

/// <summary>This assembly's member of the one collection for tests that change process-wide statics.</summary>
[CollectionDefinition(StaticsCollection.Name, DisableParallelization = true)]
public sealed class Statics : StaticsCollection;

/// <summary>Process-wide defaults for the test run.</summary>
internal static class TestDefaults
{
    // Booted configurations would otherwise start the desktop ad service, whose worker-thread callbacks
    // arrive after their test has ended and land in the next test's analytics.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void QuietAds() => Engine.Services.Ads.AdService.Sdk = new ScriptedAdSdk();
}
