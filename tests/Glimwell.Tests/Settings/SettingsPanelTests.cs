/*
 * Tests the settings panel without a boot, on a template made by hand in a bare world with only
 * the consent keeper registered. Stored values must be set before Panel is called, because the
 * panel reads them, applies them to volume and vibration and shows its switches as it is
 * instantiated. The tests then call the toggle methods directly and compare the buttons, the
 * global state and the preferences on disk. Process-wide services are replaced in the constructor
 * and put back in Dispose.
 */
using Code.Common;
using Engine;
using Engine.Services;
using Mirel.Common;
using mirel_common.Code.Compliance;

namespace Glimwell.Tests.Settings;

[Collection("Statics")]
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The keys are written out here, so renaming one in the program, which would lose players'
    /// stored choices, makes these tests fail.
    /// </summary>
    private const string MusicKey = "settings_music_enabled";
    private const string VibrateKey = "settings_vibrate_enabled";
    private const string ConsentKey = "settings_adTracking_enabled";

    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-settings-").FullName;
    private readonly IAnalyticsSdk savedSdk = Analytics.Sdk;
    private readonly IBrowser savedBrowser = Browser.Service;
    private readonly RecordingAnalytics analytics = new();
    private readonly RecordingBrowser browser = new();
    private readonly World world = new();

    public SettingsPanelTests()
    {
        ManagerSystem.ClearRegistry();
        Prefs.Current = PreferenceStore.Open(dir);
        Analytics.Sdk = analytics;
        Browser.Service = browser;
        // Half volume is neither the on value 1 nor the off value 0, so finding either later
        // proves that the panel set it.
        AudioListener.Volume = 0.5f;
        Vibration.IsEnabled = true;
        CommonManagers.ComplianceManager = world.CreateObject("Compliance").AddComponent<ComplianceManager>();
    }

    public void Dispose()
    {
        ManagerSystem.ClearRegistry();
        Analytics.Sdk = savedSdk;
        Browser.Service = savedBrowser;
        AudioListener.Volume = 1f;
        Vibration.IsEnabled = true;
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Opens a separate store on the same folder, so a value that was set but not flushed does not
    /// show up.
    /// </summary>
    private PreferenceStore OnDisk() => PreferenceStore.Open(dir);

    private SettingSceneUi Panel(bool keepOnButtonVisible = false)
    {
        var template = GameObject.CreateTemplate("Settings", ui: true);
        var panel = template.AddComponent<SettingSceneUi>();
        panel.MusicOnButton = new GameObject("MusicOn", template, ui: true);
        panel.MusicOffButton = new GameObject("MusicOff", template, ui: true);
        panel.VibrateOnButton = new GameObject("VibrateOn", template, ui: true);
        panel.VibrateOffButton = new GameObject("VibrateOff", template, ui: true);
        panel.AdTrackingOnButton = new GameObject("AdTrackingOn", template, ui: true);
        panel.AdTrackingOffButton = new GameObject("AdTrackingOff", template, ui: true);
        // The flag and the buttons are set on the template, since the instantiated panel shows its
        // switches straight away.
        panel.keepOnButtonVisible = keepOnButtonVisible;
        return world.Instantiate(panel);
    }

    /// <summary>
    /// Gives "on" or "off" for a single visible button, "onoff" when both are visible and an empty
    /// text when neither is.
    /// </summary>
    private static string Shown(GameObject on, GameObject off) => (on.ActiveSelf ? "on" : "") + (off.ActiveSelf ? "off" : "");

    /// <summary>
    /// The order is music, vibration, ad tracking; tests that look at one switch rely on it for the
    /// indexes 0, 1 and 2.
    /// </summary>
    private static string[] Switches(SettingSceneUi p) =>
    [
        Shown(p.MusicOnButton, p.MusicOffButton),
        Shown(p.VibrateOnButton, p.VibrateOffButton),
        Shown(p.AdTrackingOnButton, p.AdTrackingOffButton),
    ];

    [Fact]
    public void A_fresh_install_shows_every_switch_on()
    {
        var panel = Panel();

        Assert.Equal(["on", "on", "on"], Switches(panel));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Vibration.IsEnabled);
        // A missing key counts as on, and showing the panel must not write that default into the
        // preferences.
        Assert.False(Prefs.HasKey(MusicKey) || Prefs.HasKey(VibrateKey) || Prefs.HasKey(ConsentKey));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, -1, 7)] // only exactly 1 is on
    public void Stored_values_other_than_one_show_the_switches_off(int music, int vibrate, int consent)
    {
        Prefs.SetInt(MusicKey, music);
        Prefs.SetInt(VibrateKey, vibrate);
        Prefs.SetInt(ConsentKey, consent);

        var panel = Panel();

        Assert.Equal(["off", "off", "off"], Switches(panel));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(Vibration.IsEnabled);
        Assert.False(panel.IsEnabled(MusicKey));
        // A key that was never stored is on, whereas a stored value other than 1 is off.
        Assert.True(panel.IsEnabled("never_stored"));
    }

    [Fact]
    public void Keeping_the_on_button_visible_shows_both_buttons_of_an_off_switch()
    {
        Prefs.SetInt(MusicKey, 0);

        var panel = Panel(keepOnButtonVisible: true);

        // The option affects only switches that are off: the music switch shows both buttons, the
        // other two still show just the on button.
        Assert.Equal(["onoff", "on", "on"], Switches(panel));
    }

    [Fact]
    public void Music_toggled_twice_is_stored_flushed_and_heard_each_time()
    {
        var panel = Panel();

        panel.ToggleMusic();
        Assert.Equal(0, OnDisk().GetInt(MusicKey, -1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("off", Switches(panel)[0]);

        panel.ToggleMusic();
        Assert.Equal(1, OnDisk().GetInt(MusicKey, -1));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("on", Switches(panel)[0]);
    }

    [Fact]
    public void A_switch_stored_as_anything_but_one_counts_as_off_so_toggling_turns_it_on()
    {
        Prefs.SetInt(MusicKey, 2);
        Prefs.SetInt(VibrateKey, 2);
        var panel = Panel();

        // Toggling starts from what the switch shows: a stored 2 shows as off, so the new value is
        // 1. Treating any nonzero value as on would store 0 here.
        panel.ToggleMusic();
        panel.ToggleVibration();

        Assert.Equal(1, OnDisk().GetInt(MusicKey, -1));
        Assert.Equal(1, OnDisk().GetInt(VibrateKey, -1));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Vibration.IsEnabled);
    }

    [Fact]
    public void Vibration_toggles_the_global_switch_and_is_flushed()
    {
        var panel = Panel();

        panel.ToggleVibration();

        Assert.False(Vibration.IsEnabled);
        Assert.Equal(0, OnDisk().GetInt(VibrateKey, -1));
        Assert.Equal("off", Switches(panel)[1]);
        // The panel set the volume to 1 when it was created, and the vibration switch must leave
        // it there.
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Ad_tracking_toggles_the_analytics_switch_and_the_stored_consent()
    {
        var panel = Panel();

        panel.ToggleAdTracking();
        Assert.False(analytics.AdvertisingIdTracking);
        Assert.Equal(0, OnDisk().GetInt(ConsentKey, -1));
        Assert.Equal("off", Switches(panel)[2]);

        panel.ToggleAdTracking();
        Assert.True(analytics.AdvertisingIdTracking);
        Assert.Equal(1, OnDisk().GetInt(ConsentKey, -1));
        Assert.Equal("on", Switches(panel)[2]);
        // One change per toggle: opening the panel sends none of its own.
        Assert.Equal(2, analytics.OfKind("advertising_id_tracking").Count());
    }

    [Fact]
    public void The_links_open_our_privacy_statement_and_licence_shipped_beside_the_program()
    {
        var panel = Panel();

        panel.OpenPrivacyPolicy();
        panel.OpenEULA();

        // For a test run this is the test output folder, so the legal documents must be copied
        // there by the build.
        var root = AppContext.BaseDirectory;
        Assert.Equal([new Uri(Path.Combine(root, "Legal/Privacy.txt")).AbsoluteUri, new Uri(Path.Combine(root, "Legal/Licence.txt")).AbsoluteUri], browser.Opened);
        Assert.Equal(SettingSceneUi.privacyPolicyLink, AgeGateManager.kPrivacyPolicyLink);
        // Ties the links to the browser's own rule: a document that is missing or of a kind it
        // refuses would leave the button without effect.
        Assert.All(browser.Opened, url => Assert.True(DesktopBrowser.IsShippedDocument(url, root), url + " is not a document the browser opens."));

        // What the statement must tell the player: what is kept, where, and that nothing leaves the machine.
        var privacy = File.ReadAllText(Path.Combine(root, "Legal/Privacy.txt"));
        // These words tie the statement to the file names and promises it must mention; rewording
        // it without them fails here.
        foreach (var word in new[] { "sends nothing", "prefs.json", "CurrentSession.log", "analytics.jsonl", "data directory" })
        {
            Assert.Contains(word, privacy, StringComparison.Ordinal);
        }

        Assert.Contains("DejaVu", File.ReadAllText(Path.Combine(root, "Legal/Licence.txt")), StringComparison.Ordinal);
    }
}
