namespace Engine.Services;

/// <summary>What the device says about itself (model, graphics, processor), for diagnostics.</summary>
public interface IDeviceInfo
{
    bool IsAndroid { get; }

    string DeviceModel { get; }

    string DeviceName { get; }

    string DeviceType { get; }

    string OperatingSystem { get; }

    string ProcessorType { get; }

    string GraphicsDeviceName { get; }

    string GraphicsDeviceVendor { get; }

    string GraphicsDeviceVersion { get; }

    /// <summary>True when a file or directory exists at the path.</summary>
    bool PathExists(string path);
}

/// <summary>The static fields of the phone's build description.</summary>
public sealed record AndroidBuildProperties(
    string Fingerprint,
    string Model,
    string Manufacturer,
    string Brand,
    string Device,
    string Product,
    string Board,
    string Hardware,
    IReadOnlyList<string> SupportedAbis);

/// <summary>The phone's vibrator service.</summary>
public interface IAndroidVibrator
{
    bool HasVibrator();

    /// <summary>A one-shot effect of <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1..255).</summary>
    void VibrateOneShot(long milliseconds, int amplitude);
}

/// <summary>
/// Stand-in for the bridge to the phone's platform classes. On the desktop there is no host activity:
/// no vibrator, and reading build properties fails.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The vibrator system service of the host activity; null when there is none.</summary>
    IAndroidVibrator? GetVibratorService();

    /// <summary>The platform API level.</summary>
    int SdkInt { get; }

    /// <summary>Reads the build properties; throws when the platform has none.</summary>
    AndroidBuildProperties ReadBuildProperties();
}

/// <summary>The desktop has no phone platform behind it.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public int SdkInt => 0;

    public IAndroidVibrator? GetVibratorService() => null;

    public AndroidBuildProperties ReadBuildProperties() =>
        throw new PlatformNotSupportedException("android.os.Build is not available on this platform.");
}

/// <summary>Process-wide platform services; the host (or a test) replaces them.</summary>
public static class Platform
{
    public static IAndroidBridge Android { get; set; } = new DesktopAndroidBridge();

    public static IDeviceInfo? Device { get; set; }
}
