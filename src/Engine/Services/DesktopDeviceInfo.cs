/*
 * Describes the machine once, at construction, from two Linux system files read through a delegate
 * that gives null for an unreadable file, so each value has a fallback. Afterwards only the
 * graphics properties can change, while PathExists queries the real file system on each call,
 * bypassing the delegate.
 */
using System.Runtime.InteropServices;

namespace Engine.Services;

/// <summary>
/// What a desktop machine says about itself. The graphics fields stay "Unknown" until the window layer
/// fills them from the driver's strings.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string Unknown = "Unknown";

    private const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";
    private const string CpuInfoFile = "/proc/cpuinfo";

    public DesktopDeviceInfo()
        : this(ReadFileOrNull, Environment.MachineName)
    {
    }

    /// <summary>Reads the machine through <paramref name="readFile"/> (null when unreadable), for tests.</summary>
    public DesktopDeviceInfo(Func<string, string?> readFile, string hostName)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        // Must be set before DeviceModel, which falls back to this name when the product file is
        // missing or blank.
        DeviceName = string.IsNullOrWhiteSpace(hostName) ? Unknown : hostName.Trim();
        var product = readFile(ProductNameFile)?.Trim();
        DeviceModel = string.IsNullOrEmpty(product) ? DeviceName : product;
        // Without a usable model line, the process architecture (X64, say) stands in.
        ProcessorType = CpuModelName(readFile(CpuInfoFile)) ?? RuntimeInformation.ProcessArchitecture.ToString();
    }

    public bool IsAndroid => false;

    public string DeviceModel { get; }

    public string DeviceName { get; }

    public string DeviceType => "Desktop";

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string ProcessorType { get; }

    public string GraphicsDeviceName { get; set; } = Unknown;

    public string GraphicsDeviceVendor { get; set; } = Unknown;

    public string GraphicsDeviceVersion { get; set; } = Unknown;

    public bool PathExists(string path) =>
        !string.IsNullOrEmpty(path) && (File.Exists(path) || Directory.Exists(path));

    /// <summary>
    /// Returns the first non-empty "model name" value: "model name : Foo: 3000" splits at its first
    /// colon and gives "Foo: 3000".
    /// </summary>
    private static string? CpuModelName(string? cpuInfo)
    {
        if (cpuInfo is null)
        {
            return null;
        }

        foreach (var line in cpuInfo.Split('\n'))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // IndexOf gives -1 for a line without a colon, so this test also keeps the slice
            // valid.
            if (colon > 0 && line[..colon].Trim() == "model name")
            {
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }

        return null;
    }

    private static string? ReadFileOrNull(string path)
    {
        try
        {
            // The file can still vanish or deny access after the check, hence the catch.
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
