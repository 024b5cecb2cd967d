using System.Globalization;
using System.Text.Json;

namespace Engine.Services;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    Request,
    Loaded,
    Show,
    Clicked,
    RewardReceived,
    FailedShow,
}

public enum AdType
{
    RewardedVideo,
    Interstitial,
}

/// <summary>Why no ad was there, as the analytics service names it.</summary>
public enum AdErrorReason
{
    Unknown,
    Offline,
    NoFill,
    InternalError,
    InvalidRequest,
}

/// <summary>One event as sent to the analytics service.</summary>
public sealed record AnalyticsEvent(string Kind, IReadOnlyDictionary<string, string> Fields)
{
    public string this[string field] => Fields.TryGetValue(field, out var v) ? v : string.Empty;

    public override string ToString() => Kind + "(" + string.Join(", ", Fields.Select(f => f.Key + "=" + f.Value)) + ")";
}

/// <summary>Stand-in for the phone's analytics service.</summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }

    bool AdvertisingIdTracking { get; }

    void SetAdvertisingIdTracking(bool enabled);

    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string progression);

    void DesignEvent(string eventId);

    void AdEvent(AdAction action, AdType adType, string adSdkName, string placement, AdErrorReason? reason = null);

    void AdRevenue(string network, string adUnitId, double value, string currency);
}

/// <summary>
/// Common bookkeeping: every event becomes an <see cref="AnalyticsEvent"/> handed to <see cref="Send"/>.
/// Like the phone's service, it never throws into the game: an event that cannot be sent is dropped, the
/// first such failure is logged as one warning and later ones are only counted.
/// </summary>
public abstract class AnalyticsSdkBase : IAnalyticsSdk
{
    private int failedEvents;

    public bool IsInitialized { get; private set; }

    public bool AdvertisingIdTracking { get; private set; }

    /// <summary>Events dropped because <see cref="Send"/> failed.</summary>
    public int FailedEvents => Volatile.Read(ref failedEvents);

    public void SetAdvertisingIdTracking(bool enabled)
    {
        AdvertisingIdTracking = enabled;
        Dispatch(new AnalyticsEvent("advertising_id_tracking", new Dictionary<string, string> { ["enabled"] = enabled ? "true" : "false" }));
    }

    public void Initialize()
    {
        IsInitialized = true;
        Dispatch(new AnalyticsEvent("initialize", new Dictionary<string, string>()));
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Dispatch(new AnalyticsEvent("progression", new Dictionary<string, string> { ["status"] = status.ToString(), ["progression"] = progression }));

    public void DesignEvent(string eventId) =>
        Dispatch(new AnalyticsEvent("design", new Dictionary<string, string> { ["event"] = eventId }));

    public void AdEvent(AdAction action, AdType adType, string adSdkName, string placement, AdErrorReason? reason = null)
    {
        var fields = new Dictionary<string, string>
        {
            ["action"] = action.ToString(),
            ["adType"] = adType.ToString(),
            ["network"] = adSdkName,
            ["placement"] = placement,
        };
        if (reason is { } r)
        {
            fields["reason"] = r.ToString();
        }

        Dispatch(new AnalyticsEvent("ad", fields));
    }

    public void AdRevenue(string network, string adUnitId, double value, string currency) =>
        Dispatch(new AnalyticsEvent("ad_revenue", new Dictionary<string, string>
        {
            ["network"] = network,
            ["adUnit"] = adUnitId,
            ["value"] = value.ToString("R", CultureInfo.InvariantCulture),
            ["currency"] = currency,
        }));

    /// <summary>Delivers one event; may throw, which drops the event and is counted.</summary>
    protected abstract void Send(AnalyticsEvent e);

    private void Dispatch(AnalyticsEvent e)
    {
        try
        {
            Send(e);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the game goes on: a level won is booked whether or not it was reported.
            if (Interlocked.Increment(ref failedEvents) == 1)
            {
                Log.Warning("Analytics: could not send the " + e.Kind + " event (" + ex.Message + "); analytics events are dropped while this lasts, and counted.");
            }
        }
    }
}

/// <summary>
/// The desktop's analytics: one JSON line per event appended to a file in the data directory. Each line goes
/// down whole or not at all (<see cref="FileAppend"/>).
/// </summary>
public sealed class JsonLinesAnalytics : AnalyticsSdkBase
{
    public const string FileName = "analytics.jsonl";

    private readonly object gate = new();
    private readonly string path;

    public JsonLinesAnalytics(string directory)
    {
        path = System.IO.Path.Combine(directory, FileName);
    }

    public string Path => path;

    protected override void Send(AnalyticsEvent e)
    {
        var line = new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = e.Kind,
        };
        foreach (var (k, v) in e.Fields)
        {
            line[k] = v;
        }

        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(line);
        Array.Resize(ref bytes, bytes.Length + 1);
        bytes[^1] = (byte)'\n';
        lock (gate)
        {
            FileAppend.AppendWhole(path, bytes);
        }
    }
}

/// <summary>Drops every event: the service until the host names one.</summary>
public sealed class DiscardingAnalytics : AnalyticsSdkBase
{
    protected override void Send(AnalyticsEvent e)
    {
    }
}

/// <summary>The process-wide analytics service; the desktop host sets the file one.</summary>
public static class Analytics
{
    public static IAnalyticsSdk Sdk { get; set; } = new DiscardingAnalytics();
}
