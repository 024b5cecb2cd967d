/*
 * Checks playback timing without an audio device, using a clock the test moves by hand, and the
 * length read from a WAV file written for the test. The clock returns a captured variable, so
 * assigning to it is enough to pass time.
 */
namespace Engine.Tests.Audio;

public class SilentAudioTests
{
    [Fact]
    public void Without_a_device_a_sound_plays_for_its_length_and_a_scheduled_one_waits_for_its_time()
    {
        var world = new World();
        double now = 10;
        AudioSystem.Of(world).SilentClock = () => now;
        var source = world.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("pop", "pop.wav", 0.5f);

        source.Play();
        Assert.True(source.IsPlaying);
        now = 10.49;
        Assert.True(source.IsPlaying);
        now = 10.51;
        Assert.False(source.IsPlaying);

        // The start is set for 11.51. At 11.71 the sound is playing, and at 12.11 it is past its
        // end at 12.01.
        source.PlayScheduled(now + 1);
        now += 1.2;
        Assert.True(source.IsPlaying);
        now += 0.4;
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        now += 100;
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Wav_length_comes_from_its_header()
    {
        var path = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.wav");
        try
        {
            using (var w = new BinaryWriter(File.Create(path)))
            {
                // 4000 samples at 8000 a second last 0.5 s. The format is mono with 16 bits, hence
                // two bytes per sample in the sizes below.
                int rate = 8000, samples = 4000;
                w.Write("RIFF"u8);
                w.Write(36 + (samples * 2));
                w.Write("WAVEfmt "u8);
                w.Write(16);
                w.Write((short)1);
                w.Write((short)1);
                w.Write(rate);
                w.Write(rate * 2);
                w.Write((short)2);
                w.Write((short)16);
                w.Write("data"u8);
                w.Write(samples * 2);
                w.Write(new byte[samples * 2]);
            }

            Assert.Equal(0.5f, AudioClip.FromWavFile("x", path).Length, 4);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
