using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Glimwell.Content.Boot;
using Glimwell.Data;
using Glimwell.Managers;
using Glimwell.Scenes;
using Glimwell.Tests.Economy;
using Mirel.Common;
using Mirel.Common.Audio;

namespace Glimwell.Tests.LevelSelect;

/// <summary>What the recording scenes were entered with; shared by reference, where a list would be copied with the template.</summary>
public sealed class EnteredLog
{
    public List<object?> Data { get; } = [];
}

/// <summary>A scene that keeps the data it was entered with, standing in for the game scene.</summary>
public sealed class RecordingScene : SceneController
{
    public EnteredLog Entered = null!;

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        Entered.Data.Add(data);
    }
}

public sealed class RecordingSceneUi : SceneUiController
{
    public override void OnSceneEnter(object? data)
    {
    }
}

/// <summary>
/// The real boot configuration on a headless host over an in-memory preference store that a test may fill
/// first, with the hearts on a fake clock.
/// </summary>
internal sealed class LevelSelectRig : IDisposable
{
    private readonly Func<IEnumerable<RewardedAdPlacementConfig>, InterstitialAdConfig, AdManager> savedAdFactory = ManagerSystem.CreateAdManager;

    public LevelSelectRig()
    {
        ManagerSystem.ClearRegistry();

        // The real ad manager reports from its own thread, into whatever analytics a later test installs.
        ManagerSystem.CreateAdManager = (_, _) => new RecordingAdManager(new CallLog());
        Prefs.Reset();
        LevelSelectScene.alreadyStartedMusic = false;
        AudioListener.Volume = 1f;
        Host.SetScreenSize(540, 960);
    }

    public HeadlessHost Host { get; } = new();

    public FakeClock Clock { get; } = new();

    public SceneManager Scenes => ManagerSystem.SceneManager;

    public LevelSelectSceneUi Ui =>
        Scenes.GetCurrentSceneController()!.GameObject.GetComponentInChildren<LevelSelectSceneUi>()!;

    public LevelSelectScene Scene => (LevelSelectScene)Scenes.GetCurrentSceneController()!;

    /// <summary>The shipped level-select template, before it is opened.</summary>
    public LevelSelectScene Template => Scenes.Scenes.OfType<LevelSelectScene>().Last();

    /// <summary>The blocks a picture makes: one per texel that is not fully transparent.</summary>
    public static int BlockCount(Level level) => LevelPicture.Read(level.levelImage!).Texels.Count;

    /// <summary>Builds the boot objects without running a frame, so a test can change them first.</summary>
    public void Create()
    {
        new GlimwellBoot().Create(Host.World);
        ManagerSystem.HeartManager.Clock = Clock;
    }

    /// <summary>The pool's players busy with the level-select music.</summary>
    public static List<AudioSourcePlayer> MusicPlayers() =>
        [.. ManagerSystem.AudioManager.ActivePlayers.Where(p => p.audioSource.Clip?.Name == "LevelSelectMusic" && p.IsPlaying)];

    /// <summary>Stores a balance the way the currency accounts store it, for the boot to load.</summary>
    public static void StoreBalance(CurrencyType type, int balance) =>
        Prefs.SetString(CurrencyManager.SaveKeyPrefix + Currency.AccountName(type), new CurrencyManager.CurrencyAccount(Currency.AccountName(type)!, balance).ToJson());

    /// <summary>Builds the boot objects and runs the first frames, which open the level select.</summary>
    public void Boot(int frames = 2)
    {
        Create();
        Host.RunFrames(frames);
    }

    /// <summary>Puts a recording "GameScene" after the shipped one; the last template of a name wins.</summary>
    public EnteredLog RecordGameScene()
    {
        var (scene, entered) = Recording(LevelSelectScene.GameSceneName);
        Scenes.Scenes.Add(scene);
        return entered;
    }

    /// <summary>Adds a recording overlay template named <paramref name="name"/>.</summary>
    public EnteredLog RecordOverlay(string name)
    {
        var (scene, entered) = Recording(name);
        scene.MainCamera.RenderType = CameraRenderType.Overlay;
        Scenes.OverlayScenes.Add(scene);
        return entered;
    }

    private static (RecordingScene Scene, EnteredLog Entered) Recording(string name)
    {
        var entered = new EnteredLog();
        var root = GameObject.CreateTemplate(name);
        var scene = root.AddComponent<RecordingScene>();
        scene.Entered = entered;
        scene.MainCamera = new GameObject("Camera", root).AddComponent<Camera>();
        var ui = new GameObject("Ui", root).AddComponent<RecordingSceneUi>();
        ui.UiCamera = new GameObject("UiCamera", ui.GameObject).AddComponent<Camera>();
        ui.UiCamera.RenderType = CameraRenderType.Overlay;
        scene.UiController = ui;
        return (scene, entered);
    }

    /// <summary>Presses and releases the pointer on the middle of <paramref name="target"/>.</summary>
    public void Tap(GameObject target)
    {
        var at = UiSpace.ScreenBounds(target.RectTransform!);
        var centre = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        var tap = new ScriptedPointer(centre).Press(centre, 2).Release(2).Wait(2);
        Host.RunFrames(tap.Length, tap.Snapshot);
    }

    public void Dispose()
    {
        Host.Dispose();
        ManagerSystem.CreateAdManager = savedAdFactory;
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        LevelSelectScene.alreadyStartedMusic = false;
        AudioListener.Volume = 1f;
    }
}
