/*
 * Checks how BlueStacksMSAAFix tells an emulator from a phone, what it logs, and that only an
 * emulator has its anti-aliasing reduced. Each test starts from a fake phone and a fake Android
 * bridge that give no signal, then changes the one or two values it is about. The code under test
 * reads both through the static Platform, so the constructor installs the fakes and Dispose puts
 * the saved ones back. Most results are checked through the log, captured from just before the
 * call.
 */
using Code.Common;
using Engine;
using Engine.Services;

namespace Glimwell.Tests.EmulatorFix;

[Collection("Statics")]
public sealed class BlueStacksMSAAFixTests : IDisposable
{
    private const string Tag = "[BlueStacksMSAAFix] ";

    /// <summary>
    /// None of these values counts as a signal. Cases copy the record using "with", so only the
    /// named field differs.
    /// </summary>
    private static readonly AndroidBuildProperties PhoneBuild = new(
        Fingerprint: "samsung/dm3qxxx/dm3q:14/UP1A/S918BXXU:user/release-keys",
        Model: "SM-S918B",
        Manufacturer: "samsung",
        Brand: "samsung",
        Device: "dm3q",
        Product: "dm3qxxx",
        Board: "kalama",
        Hardware: "qcom",
        SupportedAbis: ["arm64-v8a", "armeabi-v7a", "armeabi"]);

    /// <summary>
    /// Saved by the field initializers, which run before the constructor puts the fakes in place.
    /// </summary>
    private readonly IAndroidBridge savedBridge = Platform.Android;
    private readonly IDeviceInfo? savedDevice = Platform.Device;
    private readonly FakeAndroidBridge bridge = new() { BuildProperties = PhoneBuild };

    public BlueStacksMSAAFixTests()
    {
        Platform.Android = bridge;
        Platform.Device = Phone();
    }

    public void Dispose()
    {
        Platform.Android = savedBridge;
        Platform.Device = savedDevice;
    }

    /// <summary>A real phone: no needle anywhere, no marker, ARM only.</summary>
    private static FakeDeviceInfo Phone() => new()
    {
        IsAndroid = true,
        DeviceModel = "SM-S918B",
        DeviceName = "Galaxy S23 Ultra",
        DeviceType = "Handheld",
        OperatingSystem = "Android OS 14 / API-34",
        ProcessorType = "ARM64 FP ASIMD AES",
        GraphicsDeviceName = "Adreno (TM) 740",
        GraphicsDeviceVendor = "Qualcomm",
        GraphicsDeviceVersion = "OpenGL ES 3.2 V@0676.42",
    };

    /// <summary>
    /// Each row holds a label, a change to the quiet phone and the log line expected. Rows with two
    /// signals fix the order: the graphics device is tested before the processor, the processor
    /// before the file markers, and the markers before the build fields. Matching ignores letter
    /// case, but the line repeats the value as the device gave it: "X86_64" in the ABI row stays in
    /// capitals, and is named because it comes before "x86".
    /// </summary>
    public static TheoryData<string, Action<FakeDeviceInfo, FakeAndroidBridge>, string> Devices => new()
    {
        { "model", (d, _) => d.DeviceModel = "BlueStacks Air", "Detected via device name or model." },
        { "name", (d, _) => d.DeviceName = "my-bluestacks-5", "Detected via device name or model." },
        // Any letter case; the line names the graphics device as reported.
        { "vendor in capitals", (d, _) => d.GraphicsDeviceVendor = "ATI RADEON", "Detected via desktop/virtual GPU: Adreno (TM) 740" },
        { "software renderer", (d, _) => d.GraphicsDeviceName = "SwiftShader Device", "Detected via desktop/virtual GPU: SwiftShader Device" },
        { "gpu before cpu", (d, _) => { d.GraphicsDeviceName = "Intel(R) UHD Graphics 630"; d.ProcessorType = "AMD Ryzen 7"; }, "Detected via desktop/virtual GPU: Intel(R) UHD Graphics 630" },
        { "ryzen cpu", (d, _) => d.ProcessorType = "Ryzen 9 7950X", "Detected via desktop CPU: Ryzen 9 7950X" },
        // "amd" without a space is no graphics needle, but it is a processor one.
        { "amd only as cpu", (d, _) => { d.GraphicsDeviceVendor = "AMDX"; d.ProcessorType = "AuthenticAMD"; }, "Detected via desktop CPU: AuthenticAMD" },
        { "marker", (d, _) => d.ExistingPaths.Add("/system/bin/bstshutdown"), "Detected via filesystem marker: /system/bin/bstshutdown" },
        { "cpu before marker", (d, _) => { d.ProcessorType = "Intel Atom"; d.ExistingPaths.Add("/system/xbin/bstk/su"); }, "Detected via desktop CPU: Intel Atom" },
        { "goldfish hardware", (_, b) => b.BuildProperties = PhoneBuild with { Hardware = "goldfish" }, "Detected via Build properties." },
        { "second needle list", (_, b) => b.BuildProperties = PhoneBuild with { Product = "sdk_generic_x86_64" }, "Detected via Build properties." },
        // Plain substring tests: "andy" inside "Candy".
        { "needle inside a word", (_, b) => b.BuildProperties = PhoneBuild with { Manufacturer = "Candy" }, "Detected via Build properties." },
        { "marker before build", (d, b) => { d.ExistingPaths.Add("/mnt/windows/BstSharedFolder"); b.BuildProperties = PhoneBuild with { Board = "ranchu" }; }, "Detected via filesystem marker: /mnt/windows/BstSharedFolder" },
        { "x86 after arm", (_, b) => b.BuildProperties = PhoneBuild with { SupportedAbis = ["arm64-v8a", "X86_64", "x86"] }, "Detected via x86 ABI: X86_64" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_first_matching_signal_decides_and_is_logged(string device, Action<FakeDeviceInfo, FakeAndroidBridge> setUp, string line)
    {
        // The label only names the row in the test output.
        _ = device;
        var phone = Phone();
        setUp(phone, bridge);
        Platform.Device = phone;
        using var log = new LogCapture();

        Assert.True(BlueStacksMSAAFix.IsEmulator());

        // Exactly one line is expected, so the check stops at its first match.
        Assert.Equal([Tag + line], log.Of(LogType.Info));
        Assert.Empty(log.Of(LogType.Warning));
    }

    [Fact]
    public void Only_the_seven_joined_build_fields_are_tested_so_a_brand_alone_does_not_match()
    {
        // Brand appears in the report but takes no part in the decision. The other fields keep the
        // phone's values.
        bridge.BuildProperties = PhoneBuild with { Brand = "nox" };
        using var log = new LogCapture();

        Assert.False(BlueStacksMSAAFix.IsEmulator());
        Assert.Equal([Tag + "No emulator signals found."], log.Of(LogType.Info));
    }

    [Fact]
    public void A_real_phone_is_tested_on_every_marker_in_order_and_keeps_its_anti_aliasing()
    {
        // The constructor installed this fake, which records each path it is asked about.
        var phone = (FakeDeviceInfo)Platform.Device!;
        // The new world becomes the current one, whose render settings the fix would change. It
        // starts with 4 samples.
        var world = new World();
        using var log = new LogCapture();

        BlueStacksMSAAFix.ApplyFixIfNeeded();

        Assert.Equal(4, world.Screen.MsaaSampleCount);
        // With no match to stop at, each of the four markers is asked for once, in this order.
        Assert.Equal(
            ["/mnt/windows/BstSharedFolder", "/sdcard/windows/BstSharedFolder", "/system/bin/bstshutdown", "/system/xbin/bstk/su"],
            phone.PathQueries);
        var info = log.Of(LogType.Info).ToList();
        // The first two lines are the report, one block for the device and one for the build
        // fields. The decision follows them.
        Assert.Equal(
            [Tag + "No emulator signals found.", Tag + "Standard device detected. Leaving MSAA settings alone."],
            info.Skip(2));
    }

    [Fact]
    public void An_emulator_gets_one_sample_in_the_current_worlds_render_settings()
    {
        Platform.Device = new FakeDeviceInfo { IsAndroid = true, DeviceModel = "BlueStacks" };
        var world = new World();
        using var log = new LogCapture();

        BlueStacksMSAAFix.ApplyFixIfNeeded();

        Assert.Equal(1, world.Screen.MsaaSampleCount);
        // The report and the detection are logged too, so this looks for one line among several.
        Assert.Contains(Tag + "MSAA sample count set to 1.", log.Of(LogType.Info));
    }

    [Fact]
    public void Without_a_world_there_are_no_render_settings_and_only_a_warning()
    {
        // A thread that does not inherit this test's world.
        var warnings = new List<string>();
        Thread thread;
        // The current world flows with the execution context, which a thread captures when it
        // starts. Start must therefore stay inside this block, or the thread would inherit a
        // world.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                // The capture is opened inside the thread, and its lines are copied out before it
                // is disposed.
                using var log = new LogCapture();
                BlueStacksMSAAFix.SetMSAA(1);
                warnings.AddRange(log.Of(LogType.Warning));
            });
            thread.Start();
        }

        // The list is not synchronized, so it is read only after the thread has ended. Asserting
        // here and not in the thread lets a failure reach the test runner; an unhandled exception
        // on the thread would end the process.
        thread.Join();

        Assert.StartsWith(Tag, Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_marker_test_that_fails_is_skipped_and_the_next_path_still_counts()
    {
        var phone = Phone();
        phone.ExistingPaths.Add("/sdcard/windows/BstSharedFolder");
        // The failing path is the first one tested and the existing one the second, so a match
        // proves that the search went on after the exception.
        Platform.Device = new FailingPaths(phone, "/mnt/windows/BstSharedFolder");
        using var log = new LogCapture();

        Assert.True(BlueStacksMSAAFix.IsEmulator());
        Assert.Equal([Tag + "Detected via filesystem marker: /sdcard/windows/BstSharedFolder"], log.Of(LogType.Info));
    }

    [Fact]
    public void Unreadable_build_properties_give_a_warning_then_no_signal()
    {
        bridge.BuildProperties = null;
        // The text of this exception ends up in the warning.
        bridge.BuildPropertiesFailure = new InvalidOperationException("no class android.os.Build");
        using var log = new LogCapture();

        Assert.False(BlueStacksMSAAFix.IsEmulator());

        Assert.Equal([Tag + "Failed to read Android build properties: no class android.os.Build"], log.Of(LogType.Warning));
        Assert.Equal([Tag + "No emulator signals found."], log.Of(LogType.Info));
    }

    [Fact]
    public void Off_android_the_check_says_no_silently_while_the_report_logs_the_device_and_a_build_warning()
    {
        Platform.Android = new DesktopAndroidBridge();
        // The processor and graphics names would count as signals on Android, so the answer of no
        // comes from IsAndroid alone.
        Platform.Device = new FakeDeviceInfo { IsAndroid = false, ProcessorType = "AMD Ryzen 9", GraphicsDeviceName = "NVIDIA GeForce" };
        // Closed before the report runs, so the two sets of lines are not mixed.
        using (var quiet = new LogCapture())
        {
            Assert.False(BlueStacksMSAAFix.IsEmulator());
            Assert.Empty(quiet.Of(LogType.Info).Concat(quiet.Of(LogType.Warning)));
        }

        using var log = new LogCapture();
        BlueStacksMSAAFix.LogDeviceSignals();

        // Only the device block is logged. The build block gives way to the warning, as its values
        // cannot be read.
        Assert.StartsWith(Tag + "Device signals:", Assert.Single(log.Of(LogType.Info)), StringComparison.Ordinal);
        Assert.Equal(
            [Tag + "Failed to read Android build properties: android.os.Build is not available on this platform."],
            log.Of(LogType.Warning));
    }

    [Fact]
    public void The_report_lines_its_values_up_in_the_25th_and_17th_columns()
    {
        using var log = new LogCapture();

        BlueStacksMSAAFix.LogDeviceSignals();

        var blocks = log.Of(LogType.Info).ToList();
        Assert.Equal(2, blocks.Count);
        // The report uses "\n" on every platform, while a raw string takes the line endings of the
        // source file, so those are normalised first.
        Assert.Equal(
            """
            [BlueStacksMSAAFix] Device signals:
              deviceModel:          SM-S918B
              deviceName:           Galaxy S23 Ultra
              deviceType:           Handheld
              operatingSystem:      Android OS 14 / API-34
              processorType:        ARM64 FP ASIMD AES
              graphicsDeviceName:   Adreno (TM) 740
              graphicsDeviceVendor: Qualcomm
              graphicsDeviceVersion:OpenGL ES 3.2 V@0676.42
            """.ReplaceLineEndings("\n"),
            blocks[0]);
        Assert.Equal(
            """
            [BlueStacksMSAAFix] android.os.Build:
              FINGERPRINT:  samsung/dm3qxxx/dm3q:14/UP1A/S918BXXU:user/release-keys
              MODEL:        SM-S918B
              MANUFACTURER: samsung
              BRAND:        samsung
              DEVICE:       dm3q
              PRODUCT:      dm3qxxx
              BOARD:        kalama
              HARDWARE:     qcom
              SUPPORTED_ABIS: arm64-v8a, armeabi-v7a, armeabi
            """.ReplaceLineEndings("\n"),
            blocks[1]);

        // Index 24 is the 25th column. The longest label sets it: two spaces, the 21 letters of
        // "graphicsDeviceVersion" and the colon fill 24 places. That line has the colon at index
        // 23, where the shorter ones have a space. The heading is skipped.
        foreach (var line in blocks[0].Split('\n').Skip(1))
        {
            Assert.NotEqual(' ', line[24]);
            Assert.True(line[23] is ' ' or ':', line);
        }

        // "MANUFACTURER" sets this column: 2 + 12 letters, a colon and a space make 16.
        // SUPPORTED_ABIS is longer and its value starts at index 18, so the last line is left out.
        foreach (var line in blocks[1].Split('\n').Skip(1).SkipLast(1))
        {
            Assert.NotEqual(' ', line[16]);
        }
    }

    /// <summary>A device whose file test fails for one path.</summary>
    private sealed class FailingPaths(FakeDeviceInfo inner, string failing) : IDeviceInfo
    {
        public bool IsAndroid => inner.IsAndroid;

        public string DeviceModel => inner.DeviceModel;

        public string DeviceName => inner.DeviceName;

        public string DeviceType => inner.DeviceType;

        public string OperatingSystem => inner.OperatingSystem;

        public string ProcessorType => inner.ProcessorType;

        public string GraphicsDeviceName => inner.GraphicsDeviceName;

        public string GraphicsDeviceVendor => inner.GraphicsDeviceVendor;

        public string GraphicsDeviceVersion => inner.GraphicsDeviceVersion;

        /// <summary>
        /// Throws for the one path and passes the others on, so the inner device neither answers
        /// nor records the failing query.
        /// </summary>
        public bool PathExists(string path) =>
            path == failing ? throw new UnauthorizedAccessException("denied: " + path) : inner.PathExists(path);
    }
}
