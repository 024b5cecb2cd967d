using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>
/// The level-select music through the real audio device, as the player hears it at start: the program's
/// default ALSA device is routed into a named pipe that the test reads at the device's real rate.
/// </summary>
[Collection("Window")]
public sealed class LevelSelectMusicWindowTests
{
    // What the device hands the pipe: 16-bit little-endian stereo at 48 kHz.
    private const int Rate = 48000;
    private const int BytesPerSecond = Rate * 4;

    private static void RequireAudioRig()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        Skip.IfNot(OperatingSystem.IsLinux(), "The routed device is an ALSA one.");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var alsa), "ALSA's library is not installed.");
        NativeLibrary.Free(alsa);
    }

    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void The_level_select_music_plays_at_start_unless_the_player_switched_it_off(int? storedSwitch, bool audible)
    {
        RequireAudioRig();
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        if (storedSwitch is int value)
        {
            var store = PreferenceStore.Open(data);
            store.SetInt("settings_music_enabled", value);
            store.Save();
        }

        var pipe = dir.File("device.pcm");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
            Skip.IfNot(mkfifo.ExitCode == 0, "Cannot make a named pipe here.");
        }

        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), AlsaConfig(pipe));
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
            device.WaitFor(() => device.Bytes > 2 * BytesPerSecond && (!audible || device.LoudSamples > Rate / 10), run);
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

    private static string AlsaConfig(string pipe) => $$"""
        pcm.!default {
            type plug
            slave {
                pcm "glimwell_capture"
                format S16_LE
                channels 2
                rate {{Rate}}
            }
        }
        pcm.glimwell_capture {
            type file
            slave.pcm "null"
            file "{{pipe}}"
            format "raw"
        }
        """;

    /// <summary>Drains the pipe no faster than the device's rate, keeping the loudest sample.</summary>
    private sealed class PacedReader
    {
        private readonly string path;
        private readonly Thread thread;
        private Exception? failure;
        private long bytes;
        private long loud;
        private int peak;

        public PacedReader(string path)
        {
            this.path = path;
            thread = new Thread(Read) { IsBackground = true, Name = "audio device pipe" };
            thread.Start();
        }

        public long Bytes => Interlocked.Read(ref bytes);

        public long LoudSamples => Interlocked.Read(ref loud);

        public int Peak => Volatile.Read(ref peak);

        public void WaitFor(Func<bool> done, ProgramRun run)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (!thread.IsAlive || watch.Elapsed > TimeSpan.FromMinutes(1))
                {
                    Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"The device played {Bytes} bytes, peak {Peak}. Output:\n") + run.Output + run.Errors);
                }

                Thread.Sleep(50);
            }
        }

        /// <summary>Waits for the end of the stream; a program that never opened the device gets unblocked.</summary>
        public void Finish()
        {
            if (!thread.Join(TimeSpan.FromSeconds(10)))
            {
                Task.Run(() =>
                {
                    using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
                }).Wait(TimeSpan.FromSeconds(10));
                Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "The pipe reader did not finish.");
            }

            if (failure is not null)
            {
                throw new InvalidOperationException("Reading the audio device's pipe failed.", failure);
            }
        }

        private void Read()
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                var buffer = new byte[BytesPerSecond / 50];
                var clock = Stopwatch.StartNew();
                long total = 0;
                for (int n; (n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) & ~1) > 0;)
                {
                    for (int i = 0; i < n; i += 2)
                    {
                        int magnitude = Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(i, 2)));
                        if (magnitude > peak)
                        {
                            Volatile.Write(ref peak, magnitude);
                        }

                        if (magnitude > 100)
                        {
                            Interlocked.Increment(ref loud);
                        }
                    }

                    total += n;
                    Interlocked.Exchange(ref bytes, total);
                    var due = TimeSpan.FromSeconds(total / (double)BytesPerSecond);
                    if (due > clock.Elapsed)
                    {
                        Thread.Sleep(due - clock.Elapsed);
                    }
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }
}
