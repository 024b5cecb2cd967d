/*
 * Checks how the manager system starts, reacts to pause and quit, and publishes its managers in
 * static slots. Fakes replace the managers whose calls matter and write each call to one shared
 * log, so a test can compare the exact order across managers. Start builds a boot template with a
 * scene, wires the fakes into it and instantiates it, which publishes the managers; stepping the
 * world then runs the first frame. The constructor swaps the ad manager factory for one that also
 * notes which slots were filled at that moment, and Dispose restores the factory and empties the
 * registry.
 */
using Engine;
using Glimwell.Managers;
using Mirel.Common;
using Mirel.Common.Audio;
using mirel_common.Code.Compliance;

namespace Glimwell.Tests;

/// <summary>The calls the fakes saw, in order; shared by reference between a template and its clone.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = [];

    public void Add(string call) => Calls.Add(call);
}

/// <summary>
/// Neither override calls its base, so balances are not read from or written to the preference
/// store; only the moment of the call is kept.
/// </summary>
public sealed class RecordingCurrencyManager : CurrencyManager
{
    public CallLog Log = null!;

    public override void LoadFromDisk() => Log.Add("LoadFromDisk");

    public override void SaveToDisk() => Log.Add("SaveToDisk");
}

public sealed class RecordingComplianceManager : ComplianceManager
{
    public CallLog Log = null!;
    /// <summary>
    /// The scripted answer to the tracking question. Start sets it on the template before
    /// instantiation, so the clone carries it from its first frame.
    /// </summary>
    public bool Consent = true;

    public override bool IsAdTrackingEnabled()
    {
        Log.Add("IsAdTrackingEnabled");
        return Consent;
    }

    /// <summary>
    /// A bool formats as "True" or "False", and the expected strings in the tests rely on that
    /// capitalisation.
    /// </summary>
    public override void InitAdTracking(bool enable) => Log.Add($"InitAdTracking({enable})");
}

public sealed class RecordingProgressionManager : ProgressionManager
{
    public CallLog Log = null!;

    public override void SaveData() => Log.Add("SaveData");
}

public sealed class RecordingHeartManager : HeartManager
{
    public CallLog Log = null!;

    public override void OnCurrencyLoaded() => Log.Add("OnCurrencyLoaded");
}

/// <summary>
/// Takes its log through the constructor because the factory creates it directly, unlike the
/// component fakes, which are cloned with their fields. Initialize does not call the base, so no ad
/// service is started.
/// </summary>
public sealed class RecordingAdManager(CallLog log) : AdManager([], new InterstitialAdConfig())
{
    public override void Initialize(bool isChild) => log.Add($"AdManager.Initialize({isChild})");
}

public sealed class BootScene : SceneController
{
    public CallLog Log = null!;

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        Log.Add("enter " + Name);
    }

    /// <summary>
    /// Logs before calling the base, which receives the callback that continues the transition; the
    /// exit entry therefore stays ahead of the next scene's enter entry.
    /// </summary>
    public override void OnSceneExit(Action onTransitionDone)
    {
        Log.Add("exit " + Name);
        base.OnSceneExit(onTransitionDone);
    }
}

public sealed class BootSceneUi : SceneUiController
{
    public override void OnSceneEnter(object? data)
    {
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the registry and the factory are static.
/// </summary>
[Collection("Statics")]
public sealed class ManagerSystemTests : IDisposable
{
    private readonly CallLog log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<IEnumerable<RewardedAdPlacementConfig>, InterstitialAdConfig, AdManager> savedFactory =
        ManagerSystem.CreateAdManager;

    /// <summary>
    /// Stays null until the factory has run, which happens during instantiation in Start; tests may
    /// read it only after that.
    /// </summary>
    private (IEnumerable<RewardedAdPlacementConfig> Placements, InterstitialAdConfig Interstitial)? adManagerArguments;
    private string[]? publishedWhenAdManagerWasMade;

    public ManagerSystemTests()
    {
        ManagerSystem.ClearRegistry();
        ManagerSystem.CreateAdManager = (placements, interstitial) =>
        {
            adManagerArguments = (placements, interstitial);
            // Has to be taken inside the factory: by the time Start returns, the later slots are
            // filled too and the order could no longer be seen.
            publishedWhenAdManagerWasMade = Published();
            log.Add("new AdManager");
            return new RecordingAdManager(log);
        };
    }

    public void Dispose()
    {
        ManagerSystem.CreateAdManager = savedFactory;
        ManagerSystem.ClearRegistry();
    }

    /// <summary>
    /// Returns the names of the filled slots in the fixed order of the checks below, not in the
    /// order they were published. Order can only be learned by calling it at a chosen moment, as
    /// the factory does.
    /// </summary>
    private static string[] Published()
    {
        var published = new List<string>();
        void Check(string name, object? value)
        {
            if (value is not null)
            {
                published.Add(name);
            }
        }

        Check(nameof(ManagerSystem.CurrencyManager), ManagerSystem.CurrencyManager);
        Check(nameof(ManagerSystem.SceneManager), ManagerSystem.SceneManager);
        Check(nameof(ManagerSystem.DebugMenu), ManagerSystem.DebugMenu);
        Check(nameof(ManagerSystem.CameraStackManager), ManagerSystem.CameraStackManager);
        Check(nameof(ManagerSystem.AgeGateManager), ManagerSystem.AgeGateManager);
        Check(nameof(ManagerSystem.AudioManager), ManagerSystem.AudioManager);
        Check(nameof(ManagerSystem.ComplianceManager), ManagerSystem.ComplianceManager);
        Check(nameof(ManagerSystem.AdManager), ManagerSystem.AdManager);
        Check(nameof(ManagerSystem.ProgressionManager), ManagerSystem.ProgressionManager);
        Check(nameof(ManagerSystem.HeartManager), ManagerSystem.HeartManager);
        return [.. published];
    }

    private sealed record Boot(World World, ManagerSystem System, GameObject Template);

    /// <summary>
    /// Instantiates without stepping, so a test sees creation alone until it calls Step. The
    /// returned System is the live clone; Template is the object it was made from. The scene is
    /// named "First" regardless of firstScene, so passing another name produces a start scene that
    /// cannot be found.
    /// </summary>
    private Boot Start(bool hasAgeGate = false, bool consent = true, string firstScene = "First",
        RewardedAdPlacementConfig[]? placements = null, InterstitialAdConfig? interstitial = null)
    {
        var world = new World();
        var scene = SceneTemplate("First");

        var boot = GameObject.CreateTemplate("Boot");
        var system = boot.AddComponent<ManagerSystem>();
        var debugMenu = new GameObject("DebugMenu", boot);
        var currency = boot.AddComponent<RecordingCurrencyManager>();
        currency.Log = log;
        var scenes = boot.AddComponent<SceneManager>();
        scenes.FirstOpenScene = firstScene;
        scenes.Scenes.Add(scene);
        var cameras = boot.AddComponent<CameraStackManager>();
        var audio = boot.AddComponent<AudioManager>();
        var compliance = boot.AddComponent<RecordingComplianceManager>();
        compliance.Log = log;
        compliance.Consent = consent;
        var progression = boot.AddComponent<RecordingProgressionManager>();
        progression.Log = log;
        var hearts = boot.AddComponent<RecordingHeartManager>();
        hearts.Log = log;
        var ageGate = boot.AddComponent<AgeGateManager>();

        // These references name the template's components. After instantiation the published
        // managers are expected to be the clone's own components, which the creation test verifies
        // with Assert.Same.
        system.currencyManager = currency;
        system.sceneManager = scenes;
        system.debugMenu = debugMenu;
        system.cameraStackManager = cameras;
        system.ageGateManager = ageGate;
        system.audioManager = audio;
        system.complianceManager = compliance;
        system.progressionManager = progression;
        system.heartManager = hearts;
        system.hasAgeGate = hasAgeGate;
        // A null argument leaves the system's own default in place instead of overwriting it.
        if (placements is not null)
        {
            system.rewardedAdPlacements = placements;
        }

        if (interstitial is not null)
        {
            system.interstitialAdConfig = interstitial;
        }

        return new Boot(world, world.Instantiate(system), boot);
    }

    /// <summary>
    /// Builds the smallest scene the manager can open: a main camera, and a UI controller with an
    /// overlay camera of its own.
    /// </summary>
    private BootScene SceneTemplate(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var scene = root.AddComponent<BootScene>();
        scene.Log = log;
        scene.MainCamera = new GameObject("Camera", root).AddComponent<Camera>();
        var ui = new GameObject("UI", root, ui: true).AddComponent<BootSceneUi>();
        ui.UiCamera = new GameObject("UI Camera", ui.GameObject).AddComponent<Camera>();
        ui.UiCamera.RenderType = CameraRenderType.Overlay;
        scene.UiController = ui;
        return scene;
    }

    [Fact]
    public void Creation_publishes_nine_managers_and_makes_the_ad_manager_between_consent_and_progression()
    {
        var placement = new RewardedAdPlacementConfig { placement = RewardedAdPlacement.AdditionalBooster, androidAdUnitId = "unit" };
        var interstitial = new InterstitialAdConfig { androidAdUnitId = "inter" };

        var boot = Start(placements: [placement], interstitial: interstitial);

        var go = boot.System.GameObject;
        Assert.Same(go.GetComponent<RecordingCurrencyManager>(), ManagerSystem.CurrencyManager);
        Assert.Same(go.GetComponent<SceneManager>(), ManagerSystem.SceneManager);
        Assert.Same(go.Find("DebugMenu"), ManagerSystem.DebugMenu);
        Assert.Same(go.GetComponent<CameraStackManager>(), ManagerSystem.CameraStackManager);
        Assert.Same(go.GetComponent<AudioManager>(), ManagerSystem.AudioManager);
        Assert.Same(go.GetComponent<RecordingComplianceManager>(), ManagerSystem.ComplianceManager);
        Assert.IsType<RecordingAdManager>(ManagerSystem.AdManager);
        Assert.Same(go.GetComponent<RecordingProgressionManager>(), ManagerSystem.ProgressionManager);
        Assert.Same(go.GetComponent<RecordingHeartManager>(), ManagerSystem.HeartManager);
        Assert.Null(ManagerSystem.AgeGateManager);
        // Ten slots are checked and the age gate's is empty, which leaves nine.
        Assert.Equal(9, Published().Length);

        // The common library reads the same slots.
        Assert.Same(ManagerSystem.CameraStackManager, CommonManagers.CameraStackManager);
        Assert.Same(ManagerSystem.CurrencyManager, CommonManagers.CurrencyManager);

        // Six slots were full when the factory ran. The ad, progression and heart managers are
        // missing from the list, so those three were filled afterwards.
        Assert.Equal(
            ["CurrencyManager", "SceneManager", "DebugMenu", "CameraStackManager", "AudioManager", "ComplianceManager"],
            publishedWhenAdManagerWasMade!);
        Assert.Same(placement, Assert.Single(adManagerArguments!.Value.Placements));
        Assert.Same(interstitial, adManagerArguments.Value.Interstitial);

        // Making the ad manager starts nothing.
        Assert.Equal(["new AdManager"], log.Calls);
    }

    [Fact]
    public void With_the_age_gate_its_manager_is_published_last()
    {
        var boot = Start(hasAgeGate: true);

        Assert.Same(boot.System.GameObject.GetComponent<AgeGateManager>(), ManagerSystem.AgeGateManager);
        // The gate's slot is full now but was empty in the factory's snapshot, so it was published
        // after the ad manager was made.
        Assert.DoesNotContain("AgeGateManager", publishedWhenAdManagerWasMade!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_frame_enters_the_first_scene_then_passes_consent_on_starts_ads_and_loads_balances(bool consent)
    {
        var boot = Start(consent: consent);
        // Drops the "new AdManager" entry from creation, so that the comparison covers the first
        // frame only.
        log.Calls.Clear();

        boot.World.Step(1 / 60f);

        // Consent is asked for and passed on before ads start, and balances are loaded before the
        // hearts are told about them. Refused consent changes only the InitAdTracking argument;
        // ads are initialised in both cases, as not child-directed.
        Assert.Equal(
            ["enter First", "IsAdTrackingEnabled", $"InitAdTracking({consent})", "AdManager.Initialize(False)", "LoadFromDisk", "OnCurrencyLoaded"],
            log.Calls);
        Assert.Equal("First", ManagerSystem.SceneManager.GetCurrentSceneController()!.Name);
    }

    [Fact]
    public void With_the_age_gate_ads_wait_until_the_gate_is_passed_and_start_child_directed()
    {
        var boot = Start(hasAgeGate: true);
        boot.World.Step(1 / 60f);
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("AdManager.Initialize", StringComparison.Ordinal));
        log.Calls.Clear();

        ManagerSystem.OnAgeGatePassed(true);

        // Passing the gate leaves and re-enters the first scene, then starts ads with the flag
        // given to OnAgeGatePassed. Consent is not asked for again at this point.
        Assert.Equal(["exit First", "enter First", "AdManager.Initialize(True)"], log.Calls);
    }

    [Fact]
    public void Pausing_saves_balances_then_progress_resuming_saves_nothing_and_quitting_saves_again()
    {
        var boot = Start();
        boot.World.Step(1 / 60f);
        log.Calls.Clear();

        // Resuming comes first and must leave the log empty. The pause and the quit then each add
        // one balances-then-progress pair, which makes the four entries below.
        boot.World.Pause(false);
        Assert.Empty(log.Calls);

        boot.World.Pause(true);
        boot.World.Quit();

        Assert.Equal(["SaveToDisk", "SaveData", "SaveToDisk", "SaveData"], log.Calls);
    }

    [Fact]
    public void An_unknown_first_scene_stops_the_first_frame_where_it_fails()
    {
        var boot = Start(firstScene: "Nowhere");
        log.Calls.Clear();
        using var capture = new LogCapture();

        boot.World.Step(1 / 60f);

        // The exception does not reach the caller of Step; it is logged. The empty call log shows
        // that the rest of the frame, from consent to loading balances, was skipped.
        Assert.Empty(log.Calls);
        Assert.Contains(capture.Of(LogType.Exception), m => m.Contains("Nowhere", StringComparison.Ordinal));
    }
}
