using Code.Common;
using Engine;
using Engine.Services;

/// <summary>
/// The settings panel: music, vibration and ad-tracking switches, each shown as an on and an off button,
/// and the two legal links. Only a stored 1 counts as on; every change is flushed at once.
/// </summary>
public class SettingSceneUi : Component
{
    public const string MusicEnabledKey = "settings_music_enabled";
    public const string VibrateEnabledKey = "settings_vibrate_enabled";
    public const string privacyPolicyLink = SettingsLinks.PrivacyPolicy;
    public const string EULALink = SettingsLinks.Licence;

    public GameObject MusicOnButton = null!;
    public GameObject MusicOffButton = null!;
    public GameObject VibrateOnButton = null!;
    public GameObject VibrateOffButton = null!;
    public GameObject AdTrackingOnButton = null!;
    public GameObject AdTrackingOffButton = null!;

    /// <summary>Show each switch's on button in both states (the off button then sits over it).</summary>
    [Configured] internal bool keepOnButtonVisible;

    protected override void OnCreate()
    {
        bool adTracking = ManagerSystem.ComplianceManager.IsAdTrackingEnabled();
        int music = Prefs.GetInt(MusicEnabledKey, 1);
        int vibration = Prefs.GetInt(VibrateEnabledKey, 1);
        ApplyAdTrackingState(adTracking);
        ApplyMusicSetting(music == 1);
        ApplyVibrationSetting(vibration == 1);
    }

    public void ToggleMusic()
    {
        bool wasOn = Flip(MusicEnabledKey);
        AudioListener.Volume = wasOn ? 0f : 1f;
        ApplyMusicState(!wasOn);
    }

    public void ToggleVibration()
    {
        bool wasOn = Flip(VibrateEnabledKey);
        ApplyVibrationSetting(!wasOn);
    }

    public void ToggleAdTracking()
    {
        bool enable = !ManagerSystem.ComplianceManager.IsAdTrackingEnabled();
        ManagerSystem.ComplianceManager.AdTrackingChanged(enable);
        ApplyAdTrackingState(enable);
    }

    public void OpenPrivacyPolicy() => Browser.Open(SettingsLinks.Address(privacyPolicyLink));

    public void OpenEULA() => Browser.Open(SettingsLinks.Address(EULALink));

    public bool IsEnabled(string key) => Prefs.GetInt(key, 1) == 1;

    public void ApplyMusicSetting(bool isEnabled)
    {
        AudioListener.Volume = isEnabled ? 1f : 0f;
        ApplyMusicState(isEnabled);
    }

    public void ApplyVibrationSetting(bool isEnabled)
    {
        Vibration.IsEnabled = isEnabled;
        ApplyVibrateState(isEnabled);
    }

    public void ApplyAdTrackingState(bool isEnabled) => ApplyToggleState(AdTrackingOnButton, AdTrackingOffButton, isEnabled);

    public void ApplyMusicState(bool isEnabled) => ApplyToggleState(MusicOnButton, MusicOffButton, isEnabled);

    public void ApplyVibrateState(bool isEnabled) => ApplyToggleState(VibrateOnButton, VibrateOffButton, isEnabled);

    public void ApplyToggleState(GameObject onButton, GameObject offButton, bool isEnabled)
    {
        onButton.SetActive(isEnabled || keepOnButtonVisible);
        offButton.SetActive(!isEnabled);
    }

    // Stores the other state, flushes, and says whether the switch was on before.
    private static bool Flip(string key)
    {
        bool wasOn = Prefs.GetInt(key, 1) == 1;
        Prefs.SetInt(key, wasOn ? 0 : 1);
        Prefs.Save();
        return wasOn;
    }
}
