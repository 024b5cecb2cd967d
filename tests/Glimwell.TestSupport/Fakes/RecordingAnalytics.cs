/*
 * Send appends each event the base class passes on to one list, which OfKind filters lazily, when
 * enumerated.
 */
using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>Keeps every event in memory, in order.</summary>
public sealed class RecordingAnalytics : AnalyticsSdkBase
{
    public List<AnalyticsEvent> Events { get; } = [];

    public IEnumerable<AnalyticsEvent> OfKind(string kind) => Events.Where(e => e.Kind == kind);

    protected override void Send(AnalyticsEvent e) => Events.Add(e);
}
