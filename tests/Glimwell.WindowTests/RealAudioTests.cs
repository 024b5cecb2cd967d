using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Glimwell.WindowTests;

/// <summary>
/// Plays a sound through the real audio device. A machine without a sound card gets one from ALSA: the
/// program's default device is routed, through the test's own ~/.asoundrc, into a named pipe that this
/// test reads at the device's real rate, so the program hears a device that plays in real time.
/// </summary>
[Collection("Window")]
public sealed class RealAudioTests
{
    // What the device hands the pipe: 16-bit little-endian stereo at 48 kHz.
    private const int Rate = 48000;
    private const int BytesPerFrame = 4;

    // A twentieth of a second of sound, both channels.
    private const int LoudEnough = Rate / 10;

    [SkippableTheory]
    [InlineData("CapsuleFull", false)]
    [InlineData("LevelSelectMusic", true)]
    public void A_sound_played_at_start_reaches_the_audio_device_as_non_silent_samples(string sound, bool loops)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        Skip.IfNot(OperatingSystem.IsLinux(), "The routed device is an ALSA one.");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var alsa), "ALSA's library is not installed.");
        NativeLibrary.Free(alsa);

        using var dir = new TempDir();
        var pipe = dir.File("device.pcm");
        Skip.IfNot(MakeFifo(pipe), "Cannot make a named pipe here.");
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), AlsaConfig(pipe));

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
                device.WaitForLoudSamples(run);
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
            device.Peak > 1000 && device.LoudSamples > LoudEnough,
            string.Create(CultureInfo.InvariantCulture, $"The device played silence: peak {device.Peak}, {device.LoudSamples} loud samples in {device.Bytes} bytes."));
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

    private static bool MakeFifo(string path)
    {
        try
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            return mkfifo.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Drains the pipe no faster than the device's rate (the null device under the file would otherwise
    /// run as fast as it can) and keeps the loudest sample.
    /// </summary>
    private sealed class PacedReader
    {
        private readonly string path;
        private readonly Thread thread;
        private Exception? failure;
        private long loudSamples;

        public PacedReader(string path)
        {
            this.path = path;
            thread = new Thread(Read) { IsBackground = true, Name = "audio device pipe" };
            thread.Start();
        }

        public long Bytes { get; private set; }

        public int Peak { get; private set; }

        public long LoudSamples => Interlocked.Read(ref loudSamples);

        public void WaitForLoudSamples(ProgramRun run)
        {
            var watch = Stopwatch.StartNew();
            while (Interlocked.Read(ref loudSamples) <= LoudEnough)
            {
                if (!thread.IsAlive || watch.Elapsed > TimeSpan.FromMinutes(1))
                {
                    Assert.Fail("The device never played the sound. Output:\n" + run.Output + run.Errors);
                }

                Thread.Sleep(50);
            }
        }

        /// <summary>Waits for the end of the stream; a program that never opened the device gets unblocked.</summary>
        public void Finish()
        {
            if (!thread.Join(TimeSpan.FromSeconds(10)))
            {
                // Still waiting in open for a writer that never came: be that writer, once.
                var unblock = Task.Run(() =>
                {
                    using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
                });
                unblock.Wait(TimeSpan.FromSeconds(10));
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
                var buffer = new byte[Rate * BytesPerFrame / 50];
                var clock = Stopwatch.StartNew();
                int carry = -1;
                for (int n; (n = stream.Read(buffer, 0, buffer.Length)) > 0;)
                {
                    int i = 0;
                    if (carry >= 0)
                    {
                        Sample((short)(carry | (buffer[0] << 8)));
                        i = 1;
                        carry = -1;
                    }

                    for (; i + 1 < n; i += 2)
                    {
                        Sample(BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(i, 2)));
                    }

                    if (i < n)
                    {
                        carry = buffer[i];
                    }

                    Bytes += n;
                    var due = TimeSpan.FromSeconds(Bytes / (double)(Rate * BytesPerFrame));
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

        private void Sample(short value)
        {
            int magnitude = Math.Abs((int)value);
            Peak = Math.Max(Peak, magnitude);
            if (magnitude > 100)
            {
                Interlocked.Increment(ref loudSamples);
            }
        }
    }
}
