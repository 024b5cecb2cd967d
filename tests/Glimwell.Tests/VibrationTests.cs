/*
 * Checks that vibration requests reach the Android bridge with the right duration and amplitude,
 * and that unusable requests or platform failures stay harmless. Each test calls the static
 * Vibration class, which talks to whatever bridge Platform.Android holds. The constructor puts a
 * recording fake there and Dispose puts the saved bridge back. Tests then read the fake's request
 * count and recorded calls, so they can tell a vibration refused early from one that got as far as
 * the platform.
 */
using Code.Common;
using Engine;
using Engine.Services;

namespace Glimwell.Tests;

/// <summary>
/// The tests swap process-wide statics, and xUnit does not run classes of one collection in
/// parallel.
/// </summary>
[Collection("Statics")]
public sealed class VibrationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier bridge, not
    /// the fake.
    /// </summary>
    private readonly IAndroidBridge savedBridge = Platform.Android;
    private readonly FakeBridge bridge = new();

    public VibrationTests()
    {
        Platform.Android = bridge;
        Vibration.IsEnabled = true;
    }

    public void Dispose()
    {
        Platform.Android = savedBridge;
        Vibration.IsEnabled = true;
    }

    private sealed class FakeVibrator : IAndroidVibrator
    {
        public bool Present = true;
        public bool Fails;
        public List<(long Milliseconds, int Amplitude)> Calls { get; } = [];

        public bool HasVibrator() => Present;

        public void VibrateOneShot(long milliseconds, int amplitude)
        {
            if (Fails)
            {
                throw new InvalidOperationException("vibrator gone");
            }

            Calls.Add((milliseconds, amplitude));
        }
    }

    private sealed class FakeBridge : IAndroidBridge
    {
        public FakeVibrator? Vibrator = new();
        public bool Fails;
        public int Requests;

        public int SdkInt { get; set; } = 26;

        public IAndroidVibrator? GetVibratorService()
        {
            // Counted before the possible throw, so failed requests count too.
            Requests++;
            return Fails ? throw new InvalidOperationException("no host activity") : Vibrator;
        }

        public AndroidBuildProperties ReadBuildProperties() => throw new PlatformNotSupportedException();
    }

    /// <summary>
    /// The expected values fit intensity times 255, rounded and held within 1 to 255: 0.5 gives
    /// 127.5, so 128; 0.001 gives 0.255, raised to 1; 3 is capped at 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.1f, 26)]
    [InlineData(1f, 255)]
    [InlineData(3f, 255)]
    [InlineData(0.001f, 1)]
    [InlineData(float.PositiveInfinity, 255)]
    public void A_vibration_runs_for_the_duration_at_the_intensity_turned_into_an_amplitude(float intensity, int amplitude)
    {
        Vibration.Vibrate(100, intensity);

        Assert.Equal([(100L, amplitude)], bridge.Vibrator!.Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void No_intensity_means_no_vibration(float intensity)
    {
        Vibration.Vibrate(100, intensity);

        Assert.Empty(bridge.Vibrator!.Calls);
        // Zero requests means the intensity was rejected before the bridge was asked, NaN
        // included, though it compares false with every number.
        Assert.Equal(0, bridge.Requests);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-100L)]
    public void A_duration_of_zero_or_less_does_nothing_and_leaves_the_platform_alone(long milliseconds)
    {
        Vibration.Vibrate(milliseconds, 1f);

        Assert.Equal(0, bridge.Requests);
    }

    [Fact]
    public void Switched_off_vibration_does_nothing()
    {
        Vibration.IsEnabled = false;

        Vibration.Vibrate(100, 1f);

        Assert.Equal(0, bridge.Requests);
    }

    [Fact]
    public void Without_a_vibrator_or_before_one_shot_effects_nothing_vibrates()
    {
        bridge.SdkInt = 25;
        Vibration.Vibrate(100, 1f);

        bridge.SdkInt = 26;
        bridge.Vibrator!.Present = false;
        Vibration.Vibrate(100, 1f);
        // Checked before the fake vibrator is dropped, since the call list lives on it.
        Assert.Empty(bridge.Vibrator.Calls);

        bridge.Vibrator = null;
        Vibration.Vibrate(100, 1f);
        // All three attempts asked for the service, even the one at SDK 25.
        Assert.Equal(3, bridge.Requests);
    }

    [Fact]
    public void A_failing_platform_is_logged_and_never_reaches_the_caller()
    {
        using var capture = new LogCapture();

        bridge.Fails = true;
        Vibration.Vibrate(100, 1f);
        bridge.Fails = false;
        bridge.Vibrator!.Fails = true;
        Vibration.Vibrate(100, 1f);

        // One warning per failure: first fetching the service throws, then the vibrator itself. An
        // escaping exception would fail the test earlier.
        Assert.Equal(2, capture.Of(LogType.Warning).Count(m => m.StartsWith("Vibration failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_has_nothing_to_vibrate()
    {
        Platform.Android = new DesktopAndroidBridge();

        Vibration.Vibrate(100, 1f);

        Assert.True(Vibration.IsSupported);
    }
}
