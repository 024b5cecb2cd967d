/*
 * Boots the shipped game in a headless host and works the settings overlay from the level select
 * by simulated taps. The constructor puts the temporary preferences and the recording browser in
 * place before the boot is created, so that the boot runs with them. One long test opens the
 * overlay, uses its switches and links, closes it and opens it again, and each step relies on the
 * state left by the one before.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Glimwell.Content.Boot;

namespace Glimwell.Tests.Settings;

/// <summary>The settings overlay as the shipped boot wires it, driven by taps.</summary>
[Collection("Statics")]
public sealed class SettingsOverlayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-overlay-").FullName;
    private readonly IBrowser savedBrowser = Browser.Service;
    private readonly RecordingBrowser browser = new();
    private readonly HeadlessHost host = new();

    public SettingsOverlayTests()
    {
        ManagerSystem.ClearRegistry();
        Prefs.Current = PreferenceStore.Open(dir);
        Browser.Service = browser;
        AudioListener.Volume = 1f;
        host.SetScreenSize(540, 960);
        new GlimwellBoot().Create(host.World);
        // Two frames bring the boot as far as the level select; no age gate is shown on this
        // route.
        host.RunFrames(2);
    }

    public void Dispose()
    {
        host.Dispose();
        ManagerSystem.ClearRegistry();
        Browser.Service = savedBrowser;
        // Volume and vibration are process-wide and the test turns both off, so they are put back
        // on for whatever runs next.
        AudioListener.Volume = 1f;
        Code.Common.Vibration.IsEnabled = true;
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a tap can never go to an
    /// ambiguous target.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>().Single(r => r.GameObject.Name == name).GameObject;

    /// <summary>
    /// Presses the centre of the target's screen rectangle through the normal input path. Whatever
    /// lies on top gets the press, so tapping a covered button tests the cover. The two frames of
    /// waiting let the result take effect.
    /// </summary>
    private void Tap(GameObject target)
    {
        var r = UiSpace.ScreenBounds(target.RectTransform!);
        var at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        var tap = new ScriptedPointer(at).Press(at).Release().Wait(2);
        host.RunFrames(tap.Length, tap.Snapshot);
    }

    [Fact]
    public void The_level_select_settings_button_opens_the_overlay_its_switches_work_and_close_closes_it()
    {
        using var log = new LogCapture();
        // Kept from before the overlay opens, because its buttons are tapped again later.
        var levelSelect = ManagerSystem.SceneManager.GetCurrentSceneController()!.GameObject;

        Tap(Find(levelSelect, "SettingsButton"));

        var overlay = ManagerSystem.SceneManager.GetCurrentOverlaySceneController()!.GameObject;
        Assert.Equal("SettingsScene", ManagerSystem.SceneManager.GetCurrentOverlaySceneName());
        var panel = overlay.GetComponentInChildren<SettingSceneUi>()!;
        Assert.True(panel.MusicOnButton.ActiveSelf);
        Assert.False(panel.MusicOffButton.ActiveSelf);

        Tap(panel.MusicOnButton);
        // Reading through a new store shows that the switch was written to disk at once and not
        // only when the overlay closes.
        Assert.Equal(0, PreferenceStore.Open(dir).GetInt("settings_music_enabled", -1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(panel.MusicOffButton.ActiveSelf);

        Tap(panel.VibrateOnButton);
        Assert.False(Code.Common.Vibration.IsEnabled);

        Tap(panel.AdTrackingOnButton);
        Assert.False(ManagerSystem.ComplianceManager.IsAdTrackingEnabled());

        Tap(Find(overlay, "PrivacyPolicyButton"));
        Tap(Find(overlay, "LicenceButton"));
        Assert.Equal([SettingsLinks.Address(SettingSceneUi.privacyPolicyLink), SettingsLinks.Address(SettingSceneUi.EULALink)], browser.Opened);

        // The overlay takes presses meant for the screen below it.
        Tap(Find(levelSelect, "PlayButton"));
        // Had the press gone through to the play button, the current scene would have changed.
        Assert.Equal("LevelSelectScene", ManagerSystem.SceneManager.GetCurrentSceneName());

        Tap(Find(overlay, "CloseButton"));
        Assert.Null(ManagerSystem.SceneManager.GetCurrentOverlaySceneController());
        // Closing destroys the overlay; it is not just hidden.
        Assert.False(overlay.Alive());
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Empty(log.Of(LogType.Error));

        // Reopened, the panel shows what was stored.
        Tap(Find(levelSelect, "SettingsButton"));
        // The first panel went with its overlay, so the new one must be looked up before its
        // buttons are read.
        panel = ManagerSystem.SceneManager.GetCurrentOverlaySceneController()!.GameObject.GetComponentInChildren<SettingSceneUi>()!;
        Assert.True(panel.MusicOffButton.ActiveSelf);
        Assert.False(panel.MusicOnButton.ActiveSelf);
        Assert.False(panel.AdTrackingOnButton.ActiveSelf);
    }
}
