/*
 * Boots the managers over a temporary preference directory and checks that a later boot finds what
 * was stored before it. Boot assembles a template by hand, instantiates it in a new World and
 * normally steps one frame, in which the managers load and the first scene enters. That scene
 * notes the level counter it sees, which shows whether loading came before entry. The registry,
 * Prefs and the ad manager factory are static: a test clears the registry before booting a second
 * time, and Dispose restores them all. A fake clock supplies the time that passes between two
 * runs.
 */
using System.Globalization;
using Engine;
using Engine.Services;
using Glimwell.Data;
using Glimwell.Managers;
using Mirel.Common;
using Mirel.Common.Audio;

namespace Glimwell.Tests.Economy;

/// <summary>The first scene notes what the player's place and balances were when it entered.</summary>
public sealed class NotingScene : SceneController
{
    // A plain list would be copied with the template; the log is shared by reference.
    public CallLog Notes = null!;

    /// <summary>
    /// Reads the counter at the moment of entry, so a load that came too late would leave a wrong
    /// number in the notes.
    /// </summary>
    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        Notes.Add("level " + ManagerSystem.ProgressionManager.CurrentLevelIndex.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Does nothing on entry, so the log holds only what NotingScene writes.
/// </summary>
public sealed class NotingSceneUi : SceneUiController
{
    public override void OnSceneEnter(object? data)
    {
    }
}

/// <summary>
/// The real registry with the real economy managers, booted twice over one preference file: whatever the
/// first run stored, the second run must find.
/// </summary>
[Collection("Statics")]
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// Created once per test, so two boots in the same test share the same file.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("glimwell-restart-");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the factory as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<IEnumerable<RewardedAdPlacementConfig>, InterstitialAdConfig, AdManager> savedFactory = ManagerSystem.CreateAdManager;
    private readonly CallLog calls = new();
    private readonly CallLog notes = new();
    /// <summary>
    /// One clock serves both boots, so time advanced between them counts as time away.
    /// </summary>
    private readonly FakeClock clock = new();
    /// <summary>
    /// Both boots use the same Level objects, which lets Assert.Same compare levels across a
    /// restart.
    /// </summary>
    private readonly Level[] levels = EconomyRig.Levels(4);

    public RestartTests()
    {
        ManagerSystem.ClearRegistry();
        ManagerSystem.CreateAdManager = (_, _) => new RecordingAdManager(calls);
    }

    /// <summary>
    /// The directory goes last, once Prefs no longer uses a store inside it.
    /// </summary>
    public void Dispose()
    {
        ManagerSystem.CreateAdManager = savedFactory;
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        dataDir.Delete(recursive: true);
    }

    // The boot object as the boot configuration builds it: progression ahead of the registry, so its
    // first-frame load runs before the registry's first frame opens the first scene.
    private NotingScene NotingSceneTemplate(string name)
    {
        // SceneManager picks its first scene by name, so this must equal FirstOpenScene.
        var scene = GameObject.CreateTemplate(name);
        var controller = scene.AddComponent<NotingScene>();
        controller.Notes = notes;
        controller.MainCamera = new GameObject("Camera", scene).AddComponent<Camera>();
        var ui = new GameObject("UI", scene, ui: true).AddComponent<NotingSceneUi>();
        ui.UiCamera = new GameObject("UI Camera", ui.GameObject).AddComponent<Camera>();
        ui.UiCamera.RenderType = CameraRenderType.Overlay;
        controller.UiController = ui;
        return controller;
    }

    private World Boot(bool step = true)
    {
        // Opens the store anew on each boot, so only what reached the file carries over.
        Prefs.Current = PreferenceStore.Open(dataDir.FullName);
        var world = new World();
        var controller = NotingSceneTemplate("First");

        var boot = GameObject.CreateTemplate("Boot");
        var progression = boot.AddComponent<ProgressionManager>();
        progression.Configure(new LevelCatalog { levels = levels }, EconomyRig.AllBoosters());
        var system = boot.AddComponent<ManagerSystem>();
        var currency = boot.AddComponent<CurrencyManager>();
        // Each boot begins with the starting balances, so any other balance seen after the first
        // frame was loaded from the store.
        currency.CurrencyAccounts = Currency.CreateStartingAccounts();
        var scenes = boot.AddComponent<SceneManager>();
        scenes.FirstOpenScene = "First";
        scenes.Scenes.Add(controller);
        var compliance = boot.AddComponent<RecordingComplianceManager>();
        compliance.Log = calls;
        system.currencyManager = currency;
        system.sceneManager = scenes;
        system.cameraStackManager = boot.AddComponent<CameraStackManager>();
        system.audioManager = boot.AddComponent<AudioManager>();
        system.complianceManager = compliance;
        system.progressionManager = progression;
        system.heartManager = boot.AddComponent<HeartManager>();

        var live = world.Instantiate(system);
        // The clock goes to the live copy and not to the template, and before the first step, in
        // which hearts that came due are credited.
        live.GameObject.GetComponent<HeartManager>()!.Clock = clock;
        // Without the step, the objects exist but no frame has run and no stored progress has been
        // loaded.
        if (!step)
        {
            return world;
        }

        using (var log = new LogCapture())
        {
            world.Step(1 / 60f);
            Assert.Empty(log.Of(LogType.Exception).Concat(log.Of(LogType.Error)));
        }

        return world;
    }

    private static int Balance(CurrencyType type) => ManagerSystem.CurrencyManager.GetBalance(Currency.AccountName(type)!);

    [Fact]
    public void Play_state_written_by_one_run_is_what_the_next_run_starts_with()
    {
        var first = Boot();
        Assert.Equal(["level 0"], notes.Calls);
        Assert.Equal(5, Balance(CurrencyType.Heart));

        var progression = ManagerSystem.ProgressionManager;
        // Two wins take the counter from 0 to 2 and the coins to 40. Reaching displayed level 3
        // grants three Empty Chamber boosters, of which one is taken below, leaving 2.
        progression.MarkLevelWon(progression.GetCurrentLevel());
        progression.MarkLevelWon(progression.GetCurrentLevel());
        // Leaves 3 of 5 hearts and starts the regeneration, one heart every 15 minutes.
        ManagerSystem.CurrencyManager.RemoveCurrency(HeartManager.HeartAccount, 2);
        clock.Advance(TimeSpan.FromMinutes(3));
        ManagerSystem.CurrencyManager.TakeCurrency("booster-empty-chamber", 1);
        first.Pause(true);

        // Closed for 35 minutes: two of the missing hearts came due meanwhile (at 15 and 30 minutes).
        clock.Advance(TimeSpan.FromMinutes(32));
        ManagerSystem.ClearRegistry();
        // Only the second boot's notes are wanted below.
        notes.Calls.Clear();
        Boot();

        Assert.Equal(["level 2"], notes.Calls);
        Assert.Equal(2, ManagerSystem.ProgressionManager.CurrentLevelIndex);
        Assert.Same(levels[2], ManagerSystem.ProgressionManager.GetCurrentLevel());
        Assert.Equal(40, Balance(CurrencyType.Coins));
        Assert.Equal(2, Balance(CurrencyType.BoosterEmptyChamber));
        Assert.Equal(0, Balance(CurrencyType.BoosterExpandChamber));
        // The hearts were lost 3 + 32 = 35 minutes ago, so 3 + 2 = 5. The account is full again,
        // and no next regeneration time is kept.
        Assert.Equal(5, Balance(CurrencyType.Heart));
        Assert.False(Prefs.HasKey("HeartNextRegenTime"));
        Assert.True(ManagerSystem.ProgressionManager.IsBoosterEmptyChamberUnlocked);
    }

    // What a player at the fourth level with some coins and a booster leaves behind.
    private void StoreProgress()
    {
        // Writes through a store of its own, so it must run before Boot opens the file. Counter 3
        // is displayed level 4.
        var stored = PreferenceStore.Open(dataDir.FullName);
        stored.SetInt(ProgressionManager.SaveKeyCurrentIndex, 3);
        stored.SetString("Currencycoins", """{"Name":"coins","Balance":60}""");
        stored.SetString("Currencybooster-add-queue", """{"Name":"booster-add-queue","Balance":2}""");
        stored.Save();
    }

    /// <summary>
    /// Reads the file through a new store and not through Prefs, so it sees what was written and
    /// not what is in memory. A level of -1 means that no counter was stored.
    /// </summary>
    private static (int Level, string Coins, string Booster) Stored(string dir)
    {
        var stored = PreferenceStore.Open(dir);
        return (stored.GetInt(ProgressionManager.SaveKeyCurrentIndex, -1), stored.GetString("Currencycoins"), stored.GetString("Currencybooster-add-queue"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_or_pausing_before_the_first_frame_leaves_the_stored_progress_as_it_was(bool quit)
    {
        StoreProgress();
        var before = Stored(dataDir.FullName);

        // The managers still hold starting values here. Saving them on quit or pause would replace
        // 60 coins with 0 and counter 3 with 0.
        var world = Boot(step: false);
        if (quit)
        {
            world.Quit();
        }
        else
        {
            world.Pause(true);
        }

        Assert.Equal(before, Stored(dataDir.FullName));
        // Two reads of an empty file would be equal as well, so the stored values are also checked
        // against literals.
        Assert.Equal((3, """{"Name":"coins","Balance":60}"""), (before.Level, before.Coins));
    }

    /// <summary>An analytics service whose every event fails, as a file that cannot be written.</summary>
    private sealed class FailingAnalytics : AnalyticsSdkBase
    {
        protected override void Send(AnalyticsEvent e) => throw new UnauthorizedAccessException("Access to the path 'analytics.jsonl' is denied.");
    }

    [Fact]
    public void With_analytics_failing_the_stored_balances_still_load_and_wins_are_booked()
    {
        StoreProgress();
        var saved = Analytics.Sdk;
        var failing = new FailingAnalytics();
        Analytics.Sdk = failing;
        try
        {
            var world = Boot();
            Assert.Equal(60, Balance(CurrencyType.Coins));
            Assert.Equal(3, ManagerSystem.ProgressionManager.CurrentLevelIndex);

            var progression = ManagerSystem.ProgressionManager;
            using var log = new LogCapture();
            for (int i = 0; i < 2; i++)
            {
                // The failure must not escape from this call, or the win on the next line would
                // not be booked.
                AnalyticsManager.SendLevelEvent(ProgressionStatus.Complete, progression.CurrentLevelDisplayIndex);
                progression.MarkLevelWon(progression.GetCurrentLevel());
            }

            world.Quit();
            // Both sends fail and both are counted, but only one warning is logged.
            Assert.Single(log.Of(LogType.Warning));
            // Two wins on top of the stored progress: 3 + 2 = 5 for the counter and 60 + 2 * 20 =
            // 100 coins.
            Assert.Equal(5, Stored(dataDir.FullName).Level);
            Assert.Contains("\"Balance\":100", Stored(dataDir.FullName).Coins, StringComparison.Ordinal);
            Assert.Equal(2, failing.FailedEvents);
        }
        finally
        {
            Analytics.Sdk = saved;
        }
    }

    [Fact]
    public void The_shipped_boot_loads_the_stored_level_before_its_first_scene_enters()
    {
        Prefs.Current = PreferenceStore.Open(dataDir.FullName);
        // Stored before the template is instantiated. 7 differs from the fresh counter of 0, so
        // the note tells a loaded value from a default.
        Prefs.SetInt(ProgressionManager.SaveKeyCurrentIndex, 7);
        var boot = Glimwell.Content.Boot.GlimwellBoot.BuildTemplate();
        var scenes = boot.GetComponentInChildren<SceneManager>(includeInactive: true)!;

        // The last template of a name wins: this one stands in for the shipped first scene.
        scenes.Scenes.Add(NotingSceneTemplate(scenes.FirstOpenScene));
        new World().Instantiate(boot);
        using (var log = new LogCapture())
        {
            World.Current.Step(1 / 60f);
            Assert.Empty(log.Of(LogType.Exception).Concat(log.Of(LogType.Error)));
        }

        Assert.Equal(["level 7"], notes.Calls);
        Assert.Equal(5, Balance(CurrencyType.Heart));
    }

    [Fact]
    public void A_regeneration_still_running_at_quit_resumes_with_its_phase_after_the_restart()
    {
        var first = Boot();
        ManagerSystem.CurrencyManager.RemoveCurrency(HeartManager.HeartAccount, 3);
        first.Quit();

        // 20 minutes cover one heart at 15, so 2 + 1 = 3, and 5 minutes of the next.
        clock.Advance(TimeSpan.FromMinutes(20));
        ManagerSystem.ClearRegistry();
        Boot();

        Assert.Equal(3, Balance(CurrencyType.Heart));
        // 15 - 5 = 10 minutes are left, or 600 seconds. A timer started afresh at boot would show
        // 900.
        Assert.Equal(600f, ManagerSystem.HeartManager.SecondsUntilNextHeart, 3);
    }
}
