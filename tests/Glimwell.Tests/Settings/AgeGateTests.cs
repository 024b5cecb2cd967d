/*
 * Exercises the age gate at two depths: as a lone scene and interface in a hand-built world, and
 * through the real boot in a headless host with scripted pointer input. Both classes replace
 * process-wide services in their constructor and put them back in Dispose, and the shared
 * "Statics" collection keeps xunit from running them side by side. The first class goes through
 * Enter and then sets slider values or calls handlers directly. The second goes through Boot and
 * then checks what was stored, reported and logged, and in what order.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Glimwell.Content.Boot;
using Glimwell.Content.Templates;
using Mirel.Common;

namespace Glimwell.Tests.Settings;

/// <summary>The age-gate interface on its own, in a world with just the camera registry.</summary>
[Collection("Statics")]
public sealed class AgeGateUiTests : IDisposable
{
    private readonly World world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the service that was in
    /// place before the recording one.
    /// </summary>
    private readonly IBrowser savedBrowser = Browser.Service;
    private readonly RecordingBrowser browser = new();

    public AgeGateUiTests()
    {
        ManagerSystem.ClearRegistry();
        CommonManagers.CameraStackManager = world.CreateObject("Cameras").AddComponent<CameraStackManager>();
        Browser.Service = browser;
    }

    public void Dispose()
    {
        Browser.Service = savedBrowser;
        ManagerSystem.ClearRegistry();
    }

    /// <summary>Enters the scene; unless <paramref name="keepScene"/>, the scene's own hand-over is unhooked, as there is no manager here.</summary>
    private (AgeGateScene Scene, AgeGateUi Ui, List<int> Submitted) Enter(bool withLabel = true, bool keepScene = false)
    {
        // The label is taken off the template, before instantiation, so the live interface has
        // lacked it from its first moment.
        var template = (AgeGateScene)AgeGateSceneTemplate.Build();
        if (!withLabel)
        {
            ((AgeGateUi)template.UiController)._ageDisplayLabel = null;
        }

        var scene = world.Instantiate(template);
        scene.OnSceneEnter(null);
        // GetUi gives null when the controller is another kind of interface, which cannot happen
        // with this template.
        var ui = scene.GetUi()!;
        if (!keepScene)
        {
            // This works only after OnSceneEnter, which is where the scene subscribes. Left in
            // place, the scene's handler would look for the age gate manager, which this world
            // lacks.
            ui.OnAgeSubmitted -= scene.HandleAgeSubmitted;
        }

        var submitted = new List<int>();
        // The list keeps the order and number of submissions. A delegate made again from the same
        // list and method compares equal, so a test can take this listener off with a second
        // submitted.Add.
        ui.OnAgeSubmitted += submitted.Add;
        return (scene, ui, submitted);
    }

    [Fact]
    public void The_slider_starts_at_12_with_a_dot_and_the_confirm_button_off()
    {
        var (_, ui, _) = Enter();

        Assert.Equal(12f, ui._ageSlider.Value);
        Assert.Equal((0f, 99f, true), (ui._ageSlider.MinValue, ui._ageSlider.MaxValue, ui._ageSlider.WholeNumbers));
        // The starting 12 is not written to the label; an age appears there only once the slider
        // reports a change.
        Assert.Equal(".", ui._ageDisplayLabel!.Content);
        Assert.False(ui._confirmButton.Interactable);
    }

    /// <summary>
    /// Only the two ends are special: 0 is shown but leaves confirm off, and 99 gains a plus sign
    /// while 98 does not.
    /// </summary>
    [Theory]
    [InlineData(30f, "30", true)]
    [InlineData(1f, "1", true)]
    [InlineData(0f, "0", false)] // the minimum is no choice yet
    [InlineData(98f, "98", true)]
    [InlineData(99f, "99+", true)]
    public void Moving_the_slider_shows_the_age_and_wakes_confirm_above_the_minimum(float value, string label, bool confirm)
    {
        var (_, ui, _) = Enter();

        // No row uses the starting value 12, so each assignment is a real change and reaches the
        // interface through the slider's own event.
        ui._ageSlider.Value = value;

        Assert.Equal(label, ui._ageDisplayLabel!.Content);
        Assert.Equal(confirm, ui._confirmButton.Interactable);
    }

    /// <summary>
    /// Waking confirm is one-way as far as the slider goes: 40 switches it on and 0 does not switch
    /// it off, so an age of 0 can be submitted this way. The click itself switches it off, which
    /// prevents a second submission.
    /// </summary>
    [Fact]
    public void Confirm_stays_awake_after_the_slider_returns_to_the_minimum_and_submits_once()
    {
        var (_, ui, submitted) = Enter();
        ui._ageSlider.Value = 40;
        ui._ageSlider.Value = 0;
        Assert.True(ui._confirmButton.Interactable);

        ui._confirmButton.OnClick.Invoke();
        Assert.Equal([0], submitted);
        Assert.False(ui._confirmButton.Interactable);
    }

    [Fact]
    public void Half_way_values_round_to_even()
    {
        var (_, ui, _) = Enter();
        // The handler is called directly because the slider is limited to whole numbers. A half
        // goes to the even neighbour: 12.5 gives 12, while 13.5 gives 14, so neither always up nor
        // always down would pass.
        ui.HandleSliderValueChanged(12.5f);
        Assert.Equal("12", ui._ageDisplayLabel!.Content);
        ui.HandleSliderValueChanged(13.5f);
        Assert.Equal("14", ui._ageDisplayLabel!.Content);
    }

    [Fact]
    public void Without_a_label_the_interface_still_works()
    {
        var (_, ui, submitted) = Enter(withLabel: false);

        // With no label to write to, the change must still be remembered and must still wake
        // confirm; the submitted 25 proves the first.
        ui._ageSlider.Value = 25;
        ui._confirmButton.OnClick.Invoke();

        Assert.Equal([25], submitted);
    }

    [Fact]
    public void The_privacy_button_opens_the_privacy_policy()
    {
        var (_, ui, _) = Enter();

        ui._privacyButton.OnClick.Invoke();

        // The expected value goes through the same SettingsLinks.Address call, so this pins which
        // link is opened and not its final form.
        Assert.Equal([SettingsLinks.Address(AgeGateManager.kPrivacyPolicyLink)], browser.Opened);
    }

    [Fact]
    public void Leaving_removes_every_listener_the_scene_and_interface_added()
    {
        var (scene, ui, submitted) = Enter(keepScene: true);
        // The test's own listener goes first, so that whatever is still subscribed after the exit
        // was left by the scene.
        ui.OnAgeSubmitted -= submitted.Add;
        bool done = false;

        scene.OnSceneExit(() => done = true);

        // No frame has run since OnSceneExit, so the callback must have been called before that
        // method returned.
        Assert.True(done);
        Assert.Equal(0, ui._ageSlider.OnValueChanged.ListenerCount);
        Assert.Equal(0, ui._confirmButton.OnClick.ListenerCount);
        Assert.Equal(0, ui._privacyButton.OnClick.ListenerCount);
        ui._ageSlider.Value = 50;
        // The dot is still there although the slider moved to 50: nothing listens to it any more.
        Assert.Equal(".", ui._ageDisplayLabel!.Content);

        // The scene's own listener went too: submitting reaches nobody (no manager is needed).
        ui.HandleConfirmClicked();
    }

    [Fact]
    public void A_scene_with_another_kind_of_interface_neither_subscribes_nor_fails()
    {
        // The scene is put together by hand because the shipped template brings an AgeGateUi, and
        // here the controller must be something else.
        var root = GameObject.CreateTemplate("Gate");
        var scene = root.AddComponent<AgeGateScene>();
        scene.MainCamera = new GameObject("Camera", root).AddComponent<Camera>();
        var ui = new GameObject("Ui", root, ui: true).AddComponent<PlainSceneUi>();
        ui.UiCamera = new GameObject("UiCamera", ui.GameObject).AddComponent<Camera>();
        ui.UiCamera.RenderType = CameraRenderType.Overlay;
        scene.UiController = ui;

        var live = world.Instantiate(scene);
        live.OnSceneEnter(null);
        Assert.Null(live.GetUi());
        bool done = false;
        // An exit that never called back would leave whoever waits for it stuck, so the callback
        // is due even when there was nothing to unsubscribe.
        live.OnSceneExit(() => done = true);
        Assert.True(done);
    }
}

/// <summary>The whole gate through the boot: the gate as the first scene, then on to the level select.</summary>
[Collection("Statics")]
public sealed class AgeGateFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-gate-").FullName;
    private readonly IAnalyticsSdk savedSdk = Analytics.Sdk;
    private readonly RecordingAnalytics analytics = new();
    private readonly Func<IEnumerable<RewardedAdPlacementConfig>, InterstitialAdConfig, AdManager> savedFactory = ManagerSystem.CreateAdManager;
    private readonly CallLog ads = new();
    private readonly HeadlessHost host = new();

    public AgeGateFlowTests()
    {
        ManagerSystem.ClearRegistry();
        // The folder is new and empty, so the boot finds no age stored by an earlier test.
        Prefs.Current = PreferenceStore.Open(dir);
        Analytics.Sdk = analytics;
        // The placement and interstitial settings are ignored; the manager only notes its calls in
        // the shared log.
        ManagerSystem.CreateAdManager = (_, _) => new RecordingAdManager(ads);
        host.SetScreenSize(540, 960);
    }

    public void Dispose()
    {
        // The host goes while the statics its world ran with are still in place, and the folder
        // goes last, once Prefs no longer points at it.
        host.Dispose();
        ManagerSystem.CreateAdManager = savedFactory;
        ManagerSystem.ClearRegistry();
        Analytics.Sdk = savedSdk;
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Boots with the gate switched on and returns its live interface. It also checks that no ad
    /// call was made before an age is known.
    /// </summary>
    private AgeGateUi Boot()
    {
        host.World.Instantiate(GlimwellBoot.BuildTemplate(hasAgeGate: true));
        host.RunFrames(2);
        Assert.Equal("AgeGateScene", ManagerSystem.SceneManager.GetCurrentSceneName());
        Assert.Empty(ads.Calls);
        return ((AgeGateScene)ManagerSystem.SceneManager.GetCurrentSceneController()!).GetUi()!;
    }

    private static Vector2 Centre(RectTransform rect)
    {
        var r = UiSpace.ScreenBounds(rect);
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    /// <summary>
    /// Maps the ages 0 to 99 evenly onto the slider's width, so age 30 lies 30/99, or about 0.30,
    /// of the way along and neighbouring ages are Width / 99 apart.
    /// </summary>
    private static Vector2 OnSlider(Slider slider, int age)
    {
        var r = UiSpace.ScreenBounds(slider.GameObject.RectTransform!);
        return new Vector2(r.X + (r.Width * age / 99f), r.Y + (r.Height / 2));
    }

    private void Play(ScriptedPointer pointer) => host.RunFrames(pointer.Length, pointer.Snapshot);

    /// <summary>
    /// The rows sit on either side of the limit: 12 is a child and 13 is not. A child's age is
    /// reported as 0, while the true age is stored in both cases.
    /// </summary>
    [Theory]
    [InlineData(12, true, "Child", "0")]
    [InlineData(13, false, "Adult", "13")]
    public void Submitting_an_age_stores_it_starts_analytics_reports_it_and_leads_to_the_level_select(
        int age, bool child, string kind, string reported)
    {
        var ui = Boot();
        var confirm = Centre(ui._confirmButton.GameObject.RectTransform!);
        // The exact event list below must not include what the boot itself recorded.
        analytics.Events.Clear();
        using var log = new LogCapture();

        // A drag from 30 down (or up) to the age, then a tap on confirm.
        var start = OnSlider(ui._ageSlider, 30);
        // Passing through 30 matters for the row with 12: that is where the slider starts, and
        // without a change confirm would stay off and the tap would do nothing.
        Play(new ScriptedPointer(start).Press(start).DragTo(OnSlider(ui._ageSlider, age), 3).Release().Wait(1)
            .MoveTo(confirm).Press(confirm).Release().Wait(2));

        Assert.Equal("LevelSelectScene", ManagerSystem.SceneManager.GetCurrentSceneName());
        Assert.Equal([$"AdManager.Initialize({child})"], ads.Calls);

        // A second store opened on the same folder sees only what was really written to disk, not
        // values still held in memory.
        var disk = PreferenceStore.Open(dir);
        Assert.Equal(age, disk.GetInt("UserAge", -1));
        Assert.Equal(1, disk.GetInt("AgeGatePassed", -1));
        Assert.Equal(child ? 0 : 1, disk.GetInt("settings_adTracking_enabled", -1));

        // The order is part of the check: the advertising id choice is set before the analytics
        // start, and the two design events follow the start.
        Assert.Equal(["advertising_id_tracking", "initialize", "design", "design"], analytics.Events.Select(e => e.Kind));
        Assert.Equal(!child, analytics.AdvertisingIdTracking);
        Assert.Equal(
            ["AgeGate:AgeSubmitted:" + kind, "AgeGate:AgeReported:" + reported],
            analytics.OfKind("design").Select(e => e["event"]));

        var info = log.Of(LogType.Info).ToList();
        int submitted = info.IndexOf($"[AgeGateScene] User submitted age: {age}");
        int processing = info.IndexOf($"[AgeGateManager] Processing Age: {age}. Is Child: {(child ? "True" : "False")}");
        int leaving = info.IndexOf("[AgeGateScene] Transitioning to next screen...");
        // IndexOf gives -1 for a missing line, so a first index of at least 0 followed by two
        // strict increases also proves that all three lines were logged.
        Assert.True(submitted >= 0 && submitted < processing && processing < leaving, string.Join("\n", info));
        // The manager's lines for the analytics and attribution start-ups, around the consent keeper's own.
        var between = info.Skip(processing + 1).Take(leaving - processing - 1).ToList();
        Assert.Equal(2, between.Count(l => l.StartsWith("[AgeGateManager] ", StringComparison.Ordinal)));
        Assert.Equal(2, between.Count(l => l.StartsWith("[ComplianceManager] ", StringComparison.Ordinal)));
        Assert.Empty(log.Of(LogType.Exception));
    }

    [Fact]
    public void A_stored_age_can_be_replayed_once_the_gate_was_passed()
    {
        var ui = Boot();
        var gate = ManagerSystem.AgeGateManager!;
        // Before the gate is passed there is nothing to replay, so the call reports false and
        // starts no ads.
        Assert.False(gate.InitializeFromSaved());
        Assert.Empty(ads.Calls);

        ui._ageSlider.Value = 40;
        ui.HandleConfirmClicked();
        // Confirming has already initialised the ads once; clearing that call leaves only the
        // replay's own in the list.
        ads.Calls.Clear();
        using var log = new LogCapture();

        // No frame ran after confirming, so the age and the passed mark were stored within that
        // call.
        Assert.True(gate.InitializeFromSaved());
        Assert.Contains("[AgeGateManager] Processing Age: 40. Is Child: False", log.Of(LogType.Info));
        Assert.Equal(["AdManager.Initialize(False)"], ads.Calls);
        Assert.True(gate.IsAgeGateCompleted());
    }
}
