using Code.Common;
using Engine;
using Engine.Services;

namespace Glimwell.Managers;

/// <summary>The player's audio and vibration switches, as the game reads and writes them.</summary>
public static class SettingsManager
{
    public const string MusicEnabledKey = "settings_music_enabled";

    public const string VibrateEnabledKey = "settings_vibrate_enabled";

    /// <summary>On unless switched off; any nonzero stored value counts as on.</summary>
    public static bool IsAudioEnabled => Prefs.GetInt(MusicEnabledKey, 1) != 0;

    public static bool IsVibrationEnabled => Prefs.GetInt(VibrateEnabledKey, 1) != 0;

    public static void SetAudioEnabled(bool enabled)
    {
        AudioListener.Volume = enabled ? 1f : 0f;
        Prefs.SetInt(MusicEnabledKey, enabled ? 1 : 0);
        Prefs.Save();
    }

    public static void SetVibrationEnabled(bool enabled)
    {
        Vibration.IsEnabled = enabled;
        Prefs.SetInt(VibrateEnabledKey, enabled ? 1 : 0);
        Prefs.Save();
    }
}
