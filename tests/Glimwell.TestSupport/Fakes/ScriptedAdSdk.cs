using Engine.Services.Ads;

namespace Glimwell.TestSupport;

/// <summary>How the scripted SDK hands its callbacks back.</summary>
public enum AdDelivery
{
    /// <summary>At once, inside the call that caused them.</summary>
    Inline,

    /// <summary>Held until the test calls <see cref="ScriptedAdSdk.DeliverPending"/>, then run on the test's thread.</summary>
    Deferred,

    /// <summary>On a fresh worker thread; <see cref="ScriptedAdSdk.WaitForWorkers"/> waits for them.</summary>
    WorkerThread,
}

/// <summary>What happens when a scripted ad is shown (after it reports opened, unless it fails).</summary>
public enum ScriptedShowOutcome
{
    RewardThenClose,
    CloseThenReward,
    CloseOnly,
    Fail,

    /// <summary>Only opened; the test drives the rest through the <see cref="ScriptedAd"/>.</summary>
    OpenOnly,

    /// <summary>Nothing at all; the test drives everything.</summary>
    Nothing,
}

/// <summary>A call the scripted SDK received to load an ad.</summary>
public sealed record ScriptedLoad(AdFormat Format, string UnitId, IReadOnlyDictionary<string, string> Extras);

/// <summary>
/// An ad SDK for tests: every outcome is scripted through its properties (read when the call is made), every
/// call is recorded, and callbacks are delivered inline, deferred or from a worker thread as
/// <see cref="Delivery"/> says. The steps of one outcome (opened, reward, closed) are delivered together, in
/// order, as one delivery.
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    private readonly Lock gate = new();
    private readonly Queue<Action> pending = new();
    private readonly List<Thread> workers = [];
    private readonly List<int> deliveryThreads = [];

    public AdDelivery Delivery { get; set; } = AdDelivery.Inline;

    /// <summary>False: the start-up completes with a null status.</summary>
    public bool InitializationSucceeds { get; set; } = true;

    /// <summary>Set: loads fail with this error.</summary>
    public AdLoadError? LoadError { get; set; }

    /// <summary>Loads complete with neither an ad nor an error.</summary>
    public bool LoadReturnsNothing { get; set; }

    /// <summary>What <see cref="ILoadedAd.CanShow"/> answers for ads loaded from now on.</summary>
    public bool LoadedAdsCanShow { get; set; } = true;

    public ScriptedShowOutcome ShowOutcome { get; set; } = ScriptedShowOutcome.RewardThenClose;

    public AdShowError ShowError { get; set; } = new(AdErrorCode.InternalError, "Scripted show failure.");

    public AdReward Reward { get; set; } = new(1, "coins");

    /// <summary>The response details of ads loaded from now on.</summary>
    public AdResponseDetails? Response { get; set; } =
        new(new AdNetworkResponse("Scripted Network", "Tests.ScriptedNetworkAdapter"), "Tests.ScriptedMediationAdapter");

    public List<AdRequestSettings> RequestSettings { get; } = [];

    public int InitializeCalls { get; private set; }

    public List<ScriptedLoad> Loads { get; } = [];

    /// <summary>Every ad handed out, in load order.</summary>
    public List<ScriptedAd> Ads { get; } = [];

    public int PendingDeliveries
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Managed ids of the threads deliveries ran on, in the order they ran.</summary>
    public IReadOnlyList<int> DeliveryThreads
    {
        get
        {
            lock (gate)
            {
                return [.. deliveryThreads];
            }
        }
    }

    public void SetRequestSettings(AdRequestSettings settings) => RequestSettings.Add(settings);

    public void Initialize(Action<AdSdkStatus?> onComplete)
    {
        InitializeCalls++;
        var status = InitializationSucceeds ? new AdSdkStatus(new Dictionary<string, bool> { ["Scripted"] = true }) : null;
        Deliver(() => onComplete(status));
    }

    public void LoadRewarded(string unitId, AdLoadRequest request, Action<ILoadedRewardedAd?, AdLoadError?> onLoaded)
    {
        var (ad, error) = Load(AdFormat.Rewarded, unitId, request);
        Deliver(() => onLoaded(ad, error));
    }

    public void LoadInterstitial(string unitId, AdLoadRequest request, Action<ILoadedInterstitialAd?, AdLoadError?> onLoaded)
    {
        var (ad, error) = Load(AdFormat.Interstitial, unitId, request);
        Deliver(() => onLoaded(ad, error));
    }

    /// <summary>
    /// Runs the deferred deliveries queued before this call, on the calling thread; what they queue in turn
    /// waits for the next call, so a test can step through a chain one stage at a time.
    /// </summary>
    public void DeliverPending()
    {
        int count = PendingDeliveries;
        while (count-- > 0)
        {
            Action next;
            lock (gate)
            {
                if (!pending.TryDequeue(out next!))
                {
                    return;
                }
            }

            Run(next);
        }
    }

    /// <summary>Waits until every worker-thread delivery so far has run.</summary>
    public void WaitForWorkers()
    {
        while (true)
        {
            Thread[] running;
            lock (gate)
            {
                running = [.. workers];
                workers.Clear();
            }

            if (running.Length == 0)
            {
                return;
            }

            foreach (var t in running)
            {
                t.Join();
            }
        }
    }

    private (ScriptedAd? Ad, AdLoadError? Error) Load(AdFormat format, string unitId, AdLoadRequest request)
    {
        Loads.Add(new ScriptedLoad(format, unitId, new Dictionary<string, string>(request.Extras)));
        if (LoadError is { } error)
        {
            return (null, error);
        }

        if (LoadReturnsNothing)
        {
            return (null, null);
        }

        var ad = new ScriptedAd(this, format, unitId, LoadedAdsCanShow, Response);
        Ads.Add(ad);
        return (ad, null);
    }

    internal void Deliver(Action delivery)
    {
        switch (Delivery)
        {
            case AdDelivery.Inline:
                Run(delivery);
                break;
            case AdDelivery.Deferred:
                lock (gate)
                {
                    pending.Enqueue(delivery);
                }

                break;
            default:
                var thread = new Thread(() => Run(delivery)) { IsBackground = true, Name = "Scripted ad SDK" };
                lock (gate)
                {
                    workers.Add(thread);
                }

                thread.Start();
                break;
        }
    }

    private void Run(Action delivery)
    {
        lock (gate)
        {
            deliveryThreads.Add(Environment.CurrentManagedThreadId);
        }

        delivery();
    }
}

/// <summary>An ad of the scripted SDK; tests may raise its events by hand (delivered as the SDK delivers).</summary>
public sealed class ScriptedAd : ILoadedRewardedAd, ILoadedInterstitialAd
{
    private readonly ScriptedAdSdk sdk;
    private readonly AdResponseDetails? response;
    private Action<AdReward>? onReward;

    internal ScriptedAd(ScriptedAdSdk sdk, AdFormat format, string unitId, bool canShow, AdResponseDetails? response)
    {
        this.sdk = sdk;
        this.response = response;
        Format = format;
        UnitId = unitId;
        CanShowResult = canShow;
    }

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdShowError>? ShowFailed;

    public event Action<AdRevenueValue>? RevenuePaid;

    public AdFormat Format { get; }

    public string UnitId { get; }

    public bool CanShowResult { get; set; }

    public int ShowCalls { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool CanShow() => CanShowResult;

    public void Destroy() => IsDestroyed = true;

    public AdResponseDetails? GetResponseDetails() => response;

    public void Show(Action<AdReward> onReward)
    {
        this.onReward = onReward;
        Show();
    }

    public void Show()
    {
        ShowCalls++;
        var reward = sdk.Reward;
        var error = sdk.ShowError;
        Action? steps = null;
        switch (sdk.ShowOutcome)
        {
            case ScriptedShowOutcome.RewardThenClose:
                steps = () => { Opened?.Invoke(); GiveReward(reward); Closed?.Invoke(); };
                break;
            case ScriptedShowOutcome.CloseThenReward:
                steps = () => { Opened?.Invoke(); Closed?.Invoke(); GiveReward(reward); };
                break;
            case ScriptedShowOutcome.CloseOnly:
                steps = () => { Opened?.Invoke(); Closed?.Invoke(); };
                break;
            case ScriptedShowOutcome.Fail:
                steps = () => ShowFailed?.Invoke(error);
                break;
            case ScriptedShowOutcome.OpenOnly:
                steps = () => Opened?.Invoke();
                break;
        }

        if (steps is not null)
        {
            sdk.Deliver(steps);
        }
    }

    public void RaiseClicked() => sdk.Deliver(() => Clicked?.Invoke());

    public void RaiseOpened() => sdk.Deliver(() => Opened?.Invoke());

    public void RaiseClosed() => sdk.Deliver(() => Closed?.Invoke());

    public void RaiseShowFailed(AdShowError error) => sdk.Deliver(() => ShowFailed?.Invoke(error));

    public void RaiseReward() => RaiseReward(sdk.Reward);

    public void RaiseReward(AdReward reward) => sdk.Deliver(() => GiveReward(reward));

    public void RaiseRevenuePaid(AdRevenueValue value) => sdk.Deliver(() => RevenuePaid?.Invoke(value));

    private void GiveReward(AdReward reward) => onReward?.Invoke(reward);
}
