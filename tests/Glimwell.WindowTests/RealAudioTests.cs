using System.Globalization;

namespace Glimwell.WindowTests;

/// <summary>
/// Plays a sound through the real audio device (on a machine without a sound card, the one
/// <see cref="AudioCapture"/> routes into a named pipe).
/// </summary>
[Collection("Window")]
public sealed class RealAudioTests
{
    [SkippableTheory]
    [InlineData("CapsuleFull", false)]
    [InlineData("LevelSelectMusic", true)]
    public void A_sound_played_at_start_reaches_the_audio_device_as_non_silent_samples(string sound, bool loops)
    {
        AudioCapture.RequireRig();
        using var dir = new TempDir();
        var pipe = dir.File("device.pcm");
        Skip.IfNot(AudioCapture.MakeFifo(pipe), "Cannot make a named pipe here.");
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), AudioCapture.AlsaConfig(pipe));

        var device = new PacedReader(pipe);
        using (var run = ProgramRun.Start(
            ["--play-sound", sound, "--data-dir", dir.File("data")],
            new Dictionary<string, string?>
            {
                ["HOME"] = home,

                // A desktop sound server would be taken before ALSA; point its clients at nothing.
                ["PULSE_SERVER"] = "unix:" + dir.File("no-sound-server"),
            }))
        {
            run.WaitForOutput("Playing sound " + sound);
            Assert.Contains("[Info] Audio device opened.", run.Output, StringComparison.Ordinal);
            if (loops)
            {
                // A loop streams for good: wait until the device has played some of it.
                device.WaitFor(() => device.LoudSamples > AudioCapture.LoudEnough, run);
            }
            else
            {
                // The player comes back once the device has played the sound out.
                run.WaitForOutput("Sound ended: " + sound);
            }

            run.Signal("TERM");
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
            Assert.DoesNotContain("Won't play audio clip", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Could not load the sound", run.Output, StringComparison.Ordinal);
        }

        device.Finish();
        Assert.True(device.Bytes > 0, "The audio device never wrote to the pipe.");
        Assert.True(
            device.Peak > 1000 && device.LoudSamples > AudioCapture.LoudEnough,
            string.Create(CultureInfo.InvariantCulture, $"The device played silence: peak {device.Peak}, {device.LoudSamples} loud samples in {device.Bytes} bytes."));
    }
}
