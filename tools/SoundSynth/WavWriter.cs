/*
 * Writes a 44-byte header followed by the samples as 16-bit integers. The path overload opens the
 * file and hands it to the stream overload, which converts each sample through ToPcm16.
 */
using System.Text;

namespace Glimwell.Tools.SoundSynth;

/// <summary>Writes mono 16-bit PCM RIFF/WAVE files.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        using var stream = File.Create(path);
        Write(stream, samples, sampleRate);
    }

    public static void Write(Stream stream, float[] samples, int sampleRate)
    {
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples.Length * blockAlign;

        // Disposing the writer flushes it but leaves the stream open for the caller to close.
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // chunk header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // integer PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write(blockAlign);
        w.Write(bitsPerSample);

        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            w.Write(ToPcm16(s));
        }
    }

    public static short ToPcm16(float sample)
    {
        // 1.0 becomes 32767 and -1.0 becomes -32767; 1.5 is clamped to 32767 instead of wrapping
        // negative.
        double scaled = Math.Round(sample * 32767.0, MidpointRounding.ToEven);
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}
