using Code.Common;
using Engine;
using Glimwell.Managers;
using Mirel.Common;
using Mirel.Common.Audio;
using mirel_common.Code.Compliance;

/// <summary>
/// The boot component: publishes the shared managers as class-wide accessors, starts the application on
/// its first frame and saves balances and progress when the application is paused or quits.
/// </summary>
/// <remarks>
/// The common library's managers are stored in <see cref="CommonManagers"/>, where that library's own
/// code reads them; the accessors here read the same slots.
/// </remarks>
public class ManagerSystem : Component
{
    [Configured] internal CurrencyManager currencyManager = null!;
    [Configured] internal SceneManager sceneManager = null!;
    [Configured] internal GameObject? debugMenu;
    [Configured] internal CameraStackManager cameraStackManager = null!;
    [Configured] internal AgeGateManager? ageGateManager;
    [Configured] internal AudioManager audioManager = null!;
    [Configured] internal ComplianceManager complianceManager = null!;
    [Configured] internal ProgressionManager progressionManager = null!;
    [Configured] internal HeartManager heartManager = null!;
    [Configured] internal RewardedAdPlacementConfig[] rewardedAdPlacements = [];
    [Configured] internal InterstitialAdConfig interstitialAdConfig = new();
    public bool hasAgeGate;

    /// <summary>Makes the ad manager; tests swap it for a recording one.</summary>
    internal static Func<IEnumerable<RewardedAdPlacementConfig>, InterstitialAdConfig, AdManager> CreateAdManager =
        static (placements, interstitial) => new AdManager(placements, interstitial);

    public static CurrencyManager CurrencyManager
    {
        get => CommonManagers.CurrencyManager;
        private set => CommonManagers.CurrencyManager = value;
    }

    public static SceneManager SceneManager
    {
        get => CommonManagers.SceneManager;
        private set => CommonManagers.SceneManager = value;
    }

    /// <summary>The developer menu's object; nothing reads it.</summary>
    public static GameObject? DebugMenu { get; private set; }

    public static CameraStackManager CameraStackManager
    {
        get => CommonManagers.CameraStackManager;
        private set => CommonManagers.CameraStackManager = value;
    }

    /// <summary>Null unless the start-up has an age gate.</summary>
    public static AgeGateManager? AgeGateManager { get; private set; }

    public static AudioManager AudioManager
    {
        get => CommonManagers.AudioManager;
        private set => CommonManagers.AudioManager = value;
    }

    public static ComplianceManager ComplianceManager
    {
        get => CommonManagers.ComplianceManager;
        private set => CommonManagers.ComplianceManager = value;
    }

    public static AdManager AdManager { get; private set; } = null!;

    public static ProgressionManager ProgressionManager { get; private set; } = null!;

    public static HeartManager HeartManager { get; private set; } = null!;

    /// <summary>Called by the age gate once the player has given an age.</summary>
    public static void OnAgeGatePassed(bool isChild)
    {
        SceneManager.OpenScene(SceneManager.FirstOpenScene, null);
        AdManager.Initialize(isChild);
    }

    protected override void OnCreate()
    {
        BlueStacksMSAAFix.ApplyFixIfNeeded();
        Initialize();
    }

    // Published in a fixed order, which is not the declaration order.
    private void Initialize()
    {
        DebugMenu = debugMenu;
        CurrencyManager = currencyManager;
        SceneManager = sceneManager;
        CameraStackManager = cameraStackManager;
        AudioManager = audioManager;
        ComplianceManager = complianceManager;
        AdManager = CreateAdManager(rewardedAdPlacements, interstitialAdConfig);
        ProgressionManager = progressionManager;
        HeartManager = heartManager;
        if (hasAgeGate)
        {
            AgeGateManager = ageGateManager;
        }

        Log.Info("ManagerSystem: published DebugMenu, CurrencyManager, SceneManager, CameraStackManager, AudioManager, " +
                 "ComplianceManager, AdManager, ProgressionManager, HeartManager" + (hasAgeGate ? ", AgeGateManager" : string.Empty));
    }

    // The first scene enters before the stored balances load, so its widgets hear the configured
    // balances first and the stored ones when loading notifies them.
    protected override void OnFirstFrame()
    {
        SceneManager.OpenScene(SceneManager.FirstOpenScene, null);
        complianceManager.InitAdTracking(complianceManager.IsAdTrackingEnabled());
        if (!hasAgeGate)
        {
            AdManager.Initialize(false);
        }

        CurrencyManager.LoadFromDisk();
        HeartManager.OnCurrencyLoaded();
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            SaveToDisk();
        }
    }

    protected override void OnQuit() => SaveToDisk();

    // Balances first: the progress save flushes the store and so commits them too.
    private static void SaveToDisk()
    {
        CurrencyManager.SaveToDisk();
        ProgressionManager.SaveData();
    }

    /// <summary>Empties the registry, for tests that boot more than once in a process.</summary>
    internal static void ClearRegistry()
    {
        DebugMenu = null;
        CurrencyManager = null!;
        SceneManager = null!;
        CameraStackManager = null!;
        AgeGateManager = null;
        AudioManager = null!;
        ComplianceManager = null!;
        AdManager = null!;
        ProgressionManager = null!;
        HeartManager = null!;
    }
}
