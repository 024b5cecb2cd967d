/*
 * Checks how DesktopDeviceInfo describes the machine from system files, and its path checks. The
 * file reader and host name are passed in, so the first two tests give the same answer on any
 * machine; the last uses the real disk.
 */
using System.Runtime.InteropServices;
using Engine.Services;

namespace Engine.Tests.Services;

public class DesktopDeviceInfoTests
{
    [Fact]
    public void Readable_machine_files_name_the_model_and_processor()
    {
        // The model must come back without its trailing line break, and the processor is the text
        // after the colon on the "model name" line.
        var files = new Dictionary<string, string>
        {
            ["/sys/devices/virtual/dmi/id/product_name"] = "ThinkPad X1\n",
            ["/proc/cpuinfo"] = "processor\t: 0\nvendor_id\t: AuthenticAMD\nmodel name\t: AMD Ryzen 7 5800X 8-Core Processor\nflags\t: fpu\n",
        };
        var info = new DesktopDeviceInfo(p => files.GetValueOrDefault(p), "studio");

        Assert.Equal("ThinkPad X1", info.DeviceModel);
        Assert.Equal("studio", info.DeviceName);
        Assert.Equal("AMD Ryzen 7 5800X 8-Core Processor", info.ProcessorType);
        Assert.Equal("Desktop", info.DeviceType);
        Assert.False(info.IsAndroid);
        Assert.Equal(DesktopDeviceInfo.Unknown, info.GraphicsDeviceVendor);
    }

    [Fact]
    public void Unreadable_machine_files_fall_back_to_the_host_name_and_architecture()
    {
        // ARM kernels list no "model name" line.
        var info = new DesktopDeviceInfo(p => p == "/proc/cpuinfo" ? "processor\t: 0\nCPU part\t: 0xd0c\n" : null, "box");

        Assert.Equal("box", info.DeviceModel);
        Assert.Equal(RuntimeInformation.ProcessArchitecture.ToString(), info.ProcessorType);
    }

    [Fact]
    public void Path_checks_see_files_and_directories()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("marker"), "");
        var info = new DesktopDeviceInfo();

        Assert.True(info.PathExists(dir.Path));
        Assert.True(info.PathExists(dir.File("marker")));
        Assert.False(info.PathExists(dir.File("absent")));
        // An empty path is answered with false, not an exception.
        Assert.False(info.PathExists(""));
    }
}
