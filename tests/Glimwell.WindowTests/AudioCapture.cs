using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Glimwell.WindowTests;

/// <summary>
/// A sound card for machines without one: the program's default ALSA device is routed, through the test's
/// own ~/.asoundrc, into a named pipe that the test reads at the device's real rate, so the program hears a
/// device that plays in real time.
/// </summary>
internal static class AudioCapture
{
    // What the device hands the pipe: 16-bit little-endian stereo at 48 kHz.
    public const int Rate = 48000;
    public const int BytesPerFrame = 4;
    public const int BytesPerSecond = Rate * BytesPerFrame;

    // A twentieth of a second of sound, both channels.
    public const int LoudEnough = Rate / 10;

    public static void RequireRig()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        Skip.IfNot(OperatingSystem.IsLinux(), "The routed device is an ALSA one.");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var alsa), "ALSA's library is not installed.");
        NativeLibrary.Free(alsa);
    }

    public static bool MakeFifo(string path)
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

    public static string AlsaConfig(string pipe) => $$"""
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
}

/// <summary>
/// Drains the device's pipe no faster than its rate (the null device under the file would otherwise run as
/// fast as it can), counting bytes and loud samples and keeping the loudest one.
/// </summary>
internal sealed class PacedReader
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
                Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"The device played {Bytes} bytes, peak {Peak}, {LoudSamples} loud samples. Output:\n") + run.Output + run.Errors);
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
            var buffer = new byte[AudioCapture.BytesPerSecond / 50];
            var clock = Stopwatch.StartNew();
            long total = 0;
            int carry = -1;
            for (int n; (n = stream.Read(buffer, 0, buffer.Length)) > 0;)
            {
                // A read may end mid-sample: its low byte waits for the next read.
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

                total += n;
                Interlocked.Exchange(ref bytes, total);
                var due = TimeSpan.FromSeconds(total / (double)AudioCapture.BytesPerSecond);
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
        if (magnitude > peak)
        {
            Volatile.Write(ref peak, magnitude);
        }

        if (magnitude > 100)
        {
            Interlocked.Increment(ref loud);
        }
    }
}
