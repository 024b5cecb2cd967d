/*
 * Logs what the device reports about itself, looks for traces of a desktop Android emulator in it
 * and, when one is found, drops the current world's MSAA sample count to 1. ApplyFixIfNeeded
 * drives the pass: LogDeviceSignals writes the raw values, IsEmulator tests them from the device's
 * own names down to its build properties, and SetMSAA applies the result. Nothing is remembered
 * between calls, so each step reads the device again. A world must exist before the pass runs, or
 * the sample count stays as it was and a warning is logged.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Services;

namespace Code.Common;

/// <summary>
/// Switches multisampling off when the game runs inside a desktop Android emulator, where it renders
/// badly; real devices are left alone. Runs once, first thing in the boot's creation step, so the sample
/// count is settled before anything is drawn.
/// </summary>
public static class BlueStacksMSAAFix
{
    private const string Tag = "[BlueStacksMSAAFix] ";
    private const string BuildReadFailed = Tag + "Failed to read Android build properties: ";

    // Device block labels end in the 24th column, build labels in the 16th, so the values line up.
    private const int DeviceLabelWidth = 24;
    private const int BuildLabelWidth = 16;

    /// <summary>
    /// Needles in all these lists must be lower case, because they are compared ordinally with text
    /// that Lower has already converted. The trailing space in "amd " makes it match only where a
    /// space follows: vendor "AMD" matches once the joined text puts the version after it, while
    /// "amdgpu" does not.
    /// </summary>
    private static readonly string[] GpuNeedles =
    [
        "nvidia", "geforce", "quadro", "radeon", "amd ", "intel", "uhd graphics", "iris", "angle", "swiftshader",
        "llvmpipe", "virtualbox", "vmware", "emulation",
    ];

    private static readonly string[] CpuNeedles = ["intel", "amd", "ryzen"];

    /// <summary>
    /// Passed to PathExists exactly as written, without the lower-casing used for the other
    /// signals.
    /// </summary>
    private static readonly string[] MarkerPaths =
    [
        "/mnt/windows/BstSharedFolder", "/sdcard/windows/BstSharedFolder", "/system/bin/bstshutdown", "/system/xbin/bstk/su",
    ];

    private static readonly string[] BuildNeedles = ["bluestacks", "vbox", "goldfish", "ranchu"];

    private static readonly string[] MoreBuildNeedles = ["cherry", "generic_x86", "nox", "ldplayer", "memu", "mumu", "andy"];

    private static IDeviceInfo Device => Platform.Device ?? UnknownDevice.Instance;

    /// <summary>Logs the device, and on an emulator sets the sample count to 1. Never throws.</summary>
    public static void ApplyFixIfNeeded()
    {
        try
        {
            // Logged before the decision, so the raw values are in the log whichever way detection
            // goes.
            LogDeviceSignals();
            if (!IsEmulator())
            {
                Log.Info(Tag + "Standard device detected. Leaving MSAA settings alone.");
                return;
            }

            Log.Info(Tag + "Emulator detected: overriding the render settings to disable MSAA.");
            SetMSAA(1);
        }
        catch (Exception e)
        {
            // The boot's start-up must go on whatever the device reports.
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Writes two separate log entries, the engine's device values first and the Android build
    /// values second, so a failed build read costs only the second.
    /// </summary>
    public static void LogDeviceSignals()
    {
        var device = Device;
        var sb = new StringBuilder(Tag + "Device signals:");
        AppendLine(sb, "deviceModel", device.DeviceModel, DeviceLabelWidth);
        AppendLine(sb, "deviceName", device.DeviceName, DeviceLabelWidth);
        AppendLine(sb, "deviceType", device.DeviceType, DeviceLabelWidth);
        AppendLine(sb, "operatingSystem", device.OperatingSystem, DeviceLabelWidth);
        AppendLine(sb, "processorType", device.ProcessorType, DeviceLabelWidth);
        AppendLine(sb, "graphicsDeviceName", device.GraphicsDeviceName, DeviceLabelWidth);
        AppendLine(sb, "graphicsDeviceVendor", device.GraphicsDeviceVendor, DeviceLabelWidth);
        AppendLine(sb, "graphicsDeviceVersion", device.GraphicsDeviceVersion, DeviceLabelWidth);
        Log.Info(sb.ToString());

        AndroidBuildProperties build;
        try
        {
            build = Platform.Android.ReadBuildProperties();
        }
        catch (Exception e)
        {
            Log.Warning(BuildReadFailed + e.Message);
            return;
        }

        sb = new StringBuilder(Tag + "android.os.Build:");
        AppendLine(sb, "FINGERPRINT", build.Fingerprint, BuildLabelWidth);
        AppendLine(sb, "MODEL", build.Model, BuildLabelWidth);
        AppendLine(sb, "MANUFACTURER", build.Manufacturer, BuildLabelWidth);
        AppendLine(sb, "BRAND", build.Brand, BuildLabelWidth);
        AppendLine(sb, "DEVICE", build.Device, BuildLabelWidth);
        AppendLine(sb, "PRODUCT", build.Product, BuildLabelWidth);
        AppendLine(sb, "BOARD", build.Board, BuildLabelWidth);
        AppendLine(sb, "HARDWARE", build.Hardware, BuildLabelWidth);
        sb.Append("\n  SUPPORTED_ABIS: ").Append(string.Join(", ", build.SupportedAbis));
        Log.Info(sb.ToString());
    }

    /// <summary>The ordered signals; the first that matches decides (and is logged).</summary>
    public static bool IsEmulator()
    {
        var device = Device;
        // Must stay ahead of the hardware tests: an ordinary desktop PC with an NVIDIA card or an
        // Intel processor would otherwise match the needles below and lose its MSAA.
        if (!device.IsAndroid)
        {
            return false;
        }

        if (Lower(device.DeviceModel).Contains("bluestacks", StringComparison.Ordinal)
            || Lower(device.DeviceName).Contains("bluestacks", StringComparison.Ordinal))
        {
            Log.Info(Tag + "Detected via device name or model.");
            return true;
        }

        // The three graphics strings are joined so one scan covers them all; a name of "ANGLE
        // (NVIDIA GeForce)" becomes "angle (nvidia geforce)" and matches on "nvidia", the first
        // needle.
        var gpu = Lower(device.GraphicsDeviceName + " " + device.GraphicsDeviceVendor + " " + device.GraphicsDeviceVersion);
        if (ContainsAny(gpu, GpuNeedles))
        {
            Log.Info(Tag + "Detected via desktop/virtual GPU: " + device.GraphicsDeviceName);
            return true;
        }

        if (ContainsAny(Lower(device.ProcessorType), CpuNeedles))
        {
            Log.Info(Tag + "Detected via desktop CPU: " + device.ProcessorType);
            return true;
        }

        // Each path is probed in its own try, so the loop ends early only on a path that exists.
        foreach (var path in MarkerPaths)
        {
            bool present;
            try
            {
                present = device.PathExists(path);
            }
            catch (Exception)
            {
                // One unreadable place says nothing about the others.
                continue;
            }

            if (present)
            {
                Log.Info(Tag + "Detected via filesystem marker: " + path);
                return true;
            }
        }

        try
        {
            var build = Platform.Android.ReadBuildProperties();
            // The spaces keep a needle from matching across two fields: a product ending in "no"
            // followed by a device starting with "x" does not read as "nox".
            var joined = string.Join(" ",
                Lower(build.Fingerprint), Lower(build.Model), Lower(build.Manufacturer), Lower(build.Hardware),
                Lower(build.Product), Lower(build.Device), Lower(build.Board));
            if (ContainsAny(joined, BuildNeedles) || ContainsAny(joined, MoreBuildNeedles))
            {
                Log.Info(Tag + "Detected via Build properties.");
                return true;
            }

            // A substring test covers both "x86" and "x86_64", while an ARM entry such as
            // "arm64-v8a" passes. One x86 entry anywhere in the list is enough.
            foreach (var abi in build.SupportedAbis)
            {
                if (Lower(abi).Contains("x86", StringComparison.Ordinal))
                {
                    Log.Info(Tag + "Detected via x86 ABI: " + abi);
                    return true;
                }
            }
        }
        catch (Exception e)
        {
            // A failed read counts as no signal, not as an emulator, so control falls through to
            // the negative answer.
            Log.Warning(BuildReadFailed + e.Message);
        }

        Log.Info(Tag + "No emulator signals found.");
        return false;
    }

    /// <summary>Sets the sample count of the current world's render settings, which the window is created with.</summary>
    public static void SetMSAA(int sampleCount)
    {
        // World.Current is touched only once a world is known to exist. Without one the call
        // returns after the warning and nothing applies the count later.
        if (!World.HasCurrent)
        {
            Log.Warning(Tag + "No render settings found: there is no world yet. Create the world before the boot objects.");
            return;
        }

        World.Current.Screen.MsaaSampleCount = sampleCount;
        Log.Info(Tag + "MSAA sample count set to " + sampleCount.ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>
    /// The indent and colon count towards the width: "  MODEL:" is 8 characters, so at width 16 it
    /// gets 8 spaces before the value. A null value appends nothing, leaving the label alone on its
    /// line.
    /// </summary>
    private static void AppendLine(StringBuilder sb, string label, string? value, int width) =>
        sb.Append('\n').Append(("  " + label + ":").PadRight(width)).Append(value);

    /// <summary>
    /// Null becomes empty text, which matches no needle, so a property the device leaves unset is
    /// simply no signal. Invariant casing keeps the result independent of the player's language;
    /// under Turkish rules "INTEL" would not become "intel".
    /// </summary>
    private static string Lower(string? text) => (text ?? string.Empty).ToLowerInvariant();

    private static bool ContainsAny(string text, string[] needles)
    {
        foreach (var needle in needles)
        {
            if (text.Contains(needle, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What is known of a device nobody described: nothing, and not a phone.</summary>
    private sealed class UnknownDevice : IDeviceInfo
    {
        public static readonly UnknownDevice Instance = new();

        public bool IsAndroid => false;

        public string DeviceModel => DesktopDeviceInfo.Unknown;

        public string DeviceName => DesktopDeviceInfo.Unknown;

        public string DeviceType => DesktopDeviceInfo.Unknown;

        public string OperatingSystem => DesktopDeviceInfo.Unknown;

        public string ProcessorType => DesktopDeviceInfo.Unknown;

        public string GraphicsDeviceName => DesktopDeviceInfo.Unknown;

        public string GraphicsDeviceVendor => DesktopDeviceInfo.Unknown;

        public string GraphicsDeviceVersion => DesktopDeviceInfo.Unknown;

        public bool PathExists(string path) => false;
    }
}
