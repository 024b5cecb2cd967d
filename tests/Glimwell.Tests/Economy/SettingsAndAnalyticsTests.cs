/*
 * Checks that the audio and vibration switches are read from Prefs, act on the engine at once and
 * reach the file, and that level events carry the right fields. The switches, Prefs and the
 * analytics service are static, so the constructor sets a known state before each test and Dispose
 * puts it back afterwards.
 */
using Code.Common;
using Engine;
using Engine.Services;
using Glimwell.Managers;

namespace Glimwell.Tests.Economy;

[Collection("Statics")]
public sealed class SettingsAndAnalyticsTests : IDisposable
{
    private readonly IAnalyticsSdk savedSdk = Analytics.Sdk;

    public SettingsAndAnalyticsTests()
    {
        // Done before the test as well as after it, so values left by other code do not count as a
        // fresh install.
        Prefs.Reset();
        AudioListener.Volume = 1f;
        Vibration.IsEnabled = true;
    }

    public void Dispose()
    {
        Prefs.Reset();
        AudioListener.Volume = 1f;
        Vibration.IsEnabled = true;
        Analytics.Sdk = savedSdk;
    }

    [Fact]
    public void A_fresh_install_reads_both_switches_as_on()
    {
        Assert.True(SettingsManager.IsAudioEnabled);
        Assert.True(SettingsManager.IsVibrationEnabled);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Any_nonzero_stored_switch_counts_as_on(int stored, bool on)
    {
        Prefs.SetInt(SettingsManager.MusicEnabledKey, stored);
        Prefs.SetInt(SettingsManager.VibrateEnabledKey, stored);

        Assert.Equal(on, SettingsManager.IsAudioEnabled);
        Assert.Equal(on, SettingsManager.IsVibrationEnabled);
    }

    [Fact]
    public void The_switches_apply_at_once_store_zero_or_one_and_reach_the_disk()
    {
        var dir = Directory.CreateTempSubdirectory("glimwell-settings-");
        try
        {
            Prefs.Current = PreferenceStore.Open(dir.FullName);

            // No save call follows, so the setter itself has to write the file.
            SettingsManager.SetAudioEnabled(false);
            SettingsManager.SetVibrationEnabled(false);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.False(Vibration.IsEnabled);
            var stored = PreferenceStore.Open(dir.FullName);
            // The keys are spelled out and not taken from the constants, so renaming a stored key
            // fails here instead of silently losing players' settings. The default of -1 tells a
            // stored 0 from a missing key.
            Assert.Equal(0, stored.GetInt("settings_music_enabled", -1));
            Assert.Equal(0, stored.GetInt("settings_vibrate_enabled", -1));

            SettingsManager.SetAudioEnabled(true);
            SettingsManager.SetVibrationEnabled(true);
            Assert.Equal(1f, AudioListener.Volume);
            Assert.True(Vibration.IsEnabled);
            // Opened again, so that the check reads the file as it is after the second change.
            stored = PreferenceStore.Open(dir.FullName);
            Assert.Equal(1, stored.GetInt("settings_music_enabled", -1));
            Assert.Equal(1, stored.GetInt("settings_vibrate_enabled", -1));
        }
        finally
        {
            Prefs.Reset();
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(ProgressionStatus.Start, 7, "level7")]
    [InlineData(ProgressionStatus.Complete, 1, "level1")]
    [InlineData(ProgressionStatus.Fail, 120, "level120")]
    public void Level_events_name_the_level_by_its_number(ProgressionStatus status, int level, string id)
    {
        var analytics = new RecordingAnalytics();
        Analytics.Sdk = analytics;

        AnalyticsManager.SendLevelEvent(status, level);

        // Assert.Single returns the one event, so a duplicate send fails here. The id is "level"
        // plus the number without padding, as 7 gives "level7".
        var e = Assert.Single(analytics.OfKind("progression"));
        Assert.Equal(status.ToString(), e["status"]);
        Assert.Equal(id, e["progression"]);
    }
}
