using Engine;
using Engine.Services;

namespace Code.Common;

/// <summary>Haptics over the phone's vibrator service, behind the player's on/off switch.</summary>
public static class Vibration
{
    private const int OneShotEffectsSdkInt = 26;

    public static bool IsEnabled = true;

    public static bool IsSupported => true;

    /// <summary>
    /// A one-shot vibration at <paramref name="intensity"/> (0..1). Nothing happens when vibration is off,
    /// the intensity is not above 0, the duration is 0 or less, or the device cannot vibrate. A failing
    /// platform call is logged and never reaches the caller.
    /// </summary>
    public static void Vibrate(long milliseconds, float intensity)
    {
        if (!(intensity > 0) || !IsEnabled || milliseconds <= 0)
        {
            return;
        }

        try
        {
            AndroidVibrate(milliseconds, intensity);
        }
        catch (Exception e)
        {
            Log.Warning("Vibration failed: " + e.Message);
        }
    }

    private static void AndroidVibrate(long milliseconds, float intensity)
    {
        var vibrator = GetVibrator();
        if (vibrator is null)
        {
            return;
        }

        try
        {
            if (vibrator.HasVibrator() && GetAndroidSdkInt() >= OneShotEffectsSdkInt)
            {
                vibrator.VibrateOneShot(milliseconds, IntensityToAmplitude(intensity));
            }
        }
        finally
        {
            (vibrator as IDisposable)?.Dispose();
        }
    }

    private static IAndroidVibrator? GetVibrator() => Platform.Android.GetVibratorService();

    private static int GetAndroidSdkInt() => Platform.Android.SdkInt;

    private static int IntensityToAmplitude(float intensity)
    {
        int amplitude = (int)MathF.Round(Math.Clamp(intensity, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return Math.Clamp(amplitude, 1, 255);
    }
}
