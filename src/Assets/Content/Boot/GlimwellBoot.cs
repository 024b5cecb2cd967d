using Engine;
using Engine.Hosting;
using Engine.UI;
using Glimwell.Content.Audio;
using Glimwell.Content.Templates;
using Glimwell.Data;
using Glimwell.DevMenu;
using Glimwell.Managers;
using Mirel.Common;
using mirel_common.Code.Compliance;

namespace Glimwell.Content.Boot;

/// <summary>
/// The boot configuration: the managers on their boot objects and the scene templates. It is built as a
/// template first, so every reference is in place before the first creation step runs, then instantiated.
/// </summary>
public sealed class GlimwellBoot : IBootConfiguration
{
    public const string LevelSelectSceneName = "LevelSelectScene";
    public const string GameSceneName = "GameScene";

    /// <summary>The shipped game starts without the age gate; with it, the gate is the first scene.</summary>
    public const bool HasAgeGate = false;

    /// <summary>
    /// The developer's start: the debug controller is initialised once the registry exists, instead of
    /// switching itself off on its first frame, so its button, keys and menu work.
    /// </summary>
    public bool DevMenu { get; init; }

    // Built ahead by Prepare, off the main thread, and handed over to Create once.
    private GameObject? prepared;

    public void Prepare()
    {
        prepared = BuildTemplate();

        // What the first frames clone: the boot objects, the scenes and the blocks of their boards.
        prepared.PrepareClones();
        foreach (var scene in prepared.GetComponentInChildren<SceneManager>(includeInactive: true)!.Scenes)
        {
            scene.GameObject.PrepareClones();
        }

        BlockTemplate.Template.PrepareClones(bulk: true);
    }

    public void Create(World world)
    {
        var template = prepared ?? BuildTemplate();
        prepared = null;
        var boot = world.Instantiate(template);
        if (DevMenu)
        {
            boot.GetComponentInChildren<GlimwellDbgController>(includeInactive: true)!.Init();
        }
    }

    public static GameObject BuildTemplate(bool hasAgeGate = HasAgeGate)
    {
        var boot = GameObject.CreateTemplate("Boot");
        new GameObject("EventSystem", boot).AddComponent<EventSystem>();

        // Ahead of the registry's object: its first-frame load of the stored level must run before the
        // registry's first frame opens the first scene.
        var progression = new GameObject("ProgressionManager", boot).AddComponent<ProgressionManager>();
        progression.ConfigureFromResources();

        var managers = new GameObject("Managers", boot);
        var system = managers.AddComponent<ManagerSystem>();
        system.currencyManager = new GameObject("CurrencyManager", managers).AddComponent<CurrencyManager>();
        system.currencyManager.CurrencyAccounts = Currency.CreateStartingAccounts();
        system.cameraStackManager = new GameObject("CameraStackManager", managers).AddComponent<CameraStackManager>();
        system.audioManager = AudioSetup.AddTo(managers);
        system.complianceManager = new GameObject("ComplianceManager", managers).AddComponent<ComplianceManager>();
        system.progressionManager = progression;
        system.heartManager = new GameObject("HeartManager", managers).AddComponent<HeartManager>();
        system.rewardedAdPlacements =
        [
            new RewardedAdPlacementConfig
            {
                placement = RewardedAdPlacement.AdditionalBooster,
                androidAdUnitId = "desktop-rewarded/additional-booster",
                iosAdUnitId = "desktop-rewarded/additional-booster",
            },
        ];
        system.interstitialAdConfig = new InterstitialAdConfig
        {
            androidAdUnitId = "desktop-interstitial/results-to-hub",
            iosAdUnitId = "desktop-interstitial/results-to-hub",
        };

        // Draws the desktop's ads over the whole window.
        new GameObject("AdOverlay", boot).AddComponent<DesktopAdOverlay>();

        var ageGate = new GameObject("AgeGateManager", managers).AddComponent<AgeGateManager>();
        ageGate.complianceManager = system.complianceManager;
        ageGate.sceneAfterGate = LevelSelectSceneName;
        system.ageGateManager = ageGate;
        system.hasAgeGate = hasAgeGate;

        var sceneManager = new GameObject("SceneManager", managers).AddComponent<SceneManager>();
        sceneManager.SceneParent = new GameObject("Scenes", boot).Transform;
        sceneManager.FirstOpenScene = hasAgeGate ? AgeGateSceneTemplate.SceneName : LevelSelectSceneName;
        sceneManager.Scenes.Add(LevelSelectSceneTemplate.Build());
        sceneManager.Scenes.Add(GameSceneTemplate.Build(FirstPlayableLevel(progression), progression.BoosterCatalog));
        sceneManager.Scenes.Add(AgeGateSceneTemplate.Build());
        sceneManager.OverlayScenes.Add(SettingsSceneTemplate.Build());
        system.sceneManager = sceneManager;

        // Dormant as shipped: its first frame switches it off unless the developer's start initialised it.
        system.debugMenu = DebugControllerTemplate.Build(boot).GameObject;
        return boot;
    }

    // The game scene plays it when it opens without a level.
    private static Level? FirstPlayableLevel(ProgressionManager progression) =>
        Array.Find(progression.Levels?.levels ?? [], l => l is not null && !l.disabled);
}
