using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>A device that says whatever a test sets; remembers which paths were asked about.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public bool IsAndroid { get; set; }

    public string DeviceModel { get; set; } = "Test Model";

    public string DeviceName { get; set; } = "test-device";

    public string DeviceType { get; set; } = "Handheld";

    public string OperatingSystem { get; set; } = "Test OS";

    public string ProcessorType { get; set; } = "Test CPU";

    public string GraphicsDeviceName { get; set; } = "Test GPU";

    public string GraphicsDeviceVendor { get; set; } = "Test Vendor";

    public string GraphicsDeviceVersion { get; set; } = "Test 1.0";

    /// <summary>Paths that <see cref="PathExists"/> reports as present.</summary>
    public HashSet<string> ExistingPaths { get; } = new(StringComparer.Ordinal);

    /// <summary>Every path asked about, in order.</summary>
    public List<string> PathQueries { get; } = [];

    public bool PathExists(string path)
    {
        PathQueries.Add(path);
        return ExistingPaths.Contains(path);
    }
}
