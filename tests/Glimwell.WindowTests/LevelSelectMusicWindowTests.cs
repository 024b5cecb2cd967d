using System.Globalization;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>
/// The level-select music through the real audio device, as the player hears it at start: the program's
/// default ALSA device is routed into a named pipe that the test reads at the device's real rate.
/// </summary>
[Collection("Window")]
public sealed class LevelSelectMusicWindowTests
{
    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void The_level_select_music_plays_at_start_unless_the_player_switched_it_off(int? storedSwitch, bool audible)
    {
        AudioCapture.RequireRig();
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        if (storedSwitch is int value)
        {
            var store = PreferenceStore.Open(data);
            store.SetInt("settings_music_enabled", value);
            store.Save();
        }

        var pipe = dir.File("device.pcm");
        Skip.IfNot(AudioCapture.MakeFifo(pipe), "Cannot make a named pipe here.");

        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), AudioCapture.AlsaConfig(pipe));
        var device = new PacedReader(pipe);
        using (var run = ProgramRun.Start(
            ["--data-dir", data],
            new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["PULSE_SERVER"] = "unix:" + dir.File("no-sound-server"),
            }))
        {
            run.WaitForOutput("OpenScene: LevelSelectScene");
            Assert.Contains("[Info] Audio device opened.", run.Output, StringComparison.Ordinal);

            // Two seconds of what the device played from the level select: music, or silence.
            device.WaitFor(() => device.Bytes > 2 * AudioCapture.BytesPerSecond && (!audible || device.LoudSamples > AudioCapture.LoudEnough), run);
            run.Signal("TERM");
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        }

        device.Finish();
        string heard = string.Create(CultureInfo.InvariantCulture, $"peak {device.Peak}, {device.LoudSamples} loud samples in {device.Bytes} bytes");
        if (audible)
        {
            Assert.True(device.Peak > 1000, "The level select is silent: " + heard);
        }
        else
        {
            Assert.True(device.LoudSamples == 0, "Music plays although it was switched off: " + heard);
        }
    }
}
