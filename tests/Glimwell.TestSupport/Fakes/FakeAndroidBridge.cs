using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>A vibrator that records each one-shot request.</summary>
public sealed class FakeVibrator : IAndroidVibrator
{
    public bool Present { get; set; } = true;

    public int HasVibratorCalls { get; private set; }

    public List<(long Milliseconds, int Amplitude)> OneShots { get; } = [];

    public bool HasVibrator()
    {
        HasVibratorCalls++;
        return Present;
    }

    public void VibrateOneShot(long milliseconds, int amplitude) => OneShots.Add((milliseconds, amplitude));
}

/// <summary>
/// A phone platform for tests: a settable API level, an optional vibrator service and build properties
/// that either answer or fail as configured. Counts every request.
/// </summary>
public sealed class FakeAndroidBridge : IAndroidBridge
{
    private int sdkInt = 33;

    /// <summary>Returned by <see cref="GetVibratorService"/>; null means the host activity has none.</summary>
    public IAndroidVibrator? Vibrator { get; set; } = new FakeVibrator();

    /// <summary>Answer of <see cref="ReadBuildProperties"/>; when null it throws <see cref="BuildPropertiesFailure"/>.</summary>
    public AndroidBuildProperties? BuildProperties { get; set; }

    public Exception BuildPropertiesFailure { get; set; } =
        new PlatformNotSupportedException("android.os.Build is not available on this platform.");

    public int SdkInt
    {
        get
        {
            SdkIntReads++;
            return sdkInt;
        }

        set => sdkInt = value;
    }

    public int SdkIntReads { get; private set; }

    public int VibratorServiceRequests { get; private set; }

    public int BuildPropertyReads { get; private set; }

    public IAndroidVibrator? GetVibratorService()
    {
        VibratorServiceRequests++;
        return Vibrator;
    }

    public AndroidBuildProperties ReadBuildProperties()
    {
        BuildPropertyReads++;
        return BuildProperties ?? throw BuildPropertiesFailure;
    }
}
