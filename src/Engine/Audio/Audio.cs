
namespace Engine;

/// <summary>A sound loaded from a file. <see cref="Length"/> is known headless, so silent runs still end sounds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>File the backend loads the samples from.</summary>
    public string Path { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>A clip from a WAV or OGG file, its length read from the file; other formats are refused.</summary>
    public static AudioClip FromFile(string name, string path) =>
        System.IO.Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => FromWavFile(name, path),
            ".ogg" => FromOggFile(name, path),
            _ => throw new InvalidDataException($"'{path}' is neither a WAV nor an OGG file."),
        };

    /// <summary>Reads an Ogg Vorbis file's headers for the clip's length.</summary>
    public static AudioClip FromOggFile(string name, string path)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            return new AudioClip(name, path, (float)reader.TotalTime.TotalSeconds);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or EndOfStreamException)
        {
            throw new InvalidDataException($"'{path}' is not an Ogg Vorbis file: {e.Message}", e);
        }
    }

    /// <summary>Reads a WAV header for the clip's length.</summary>
    public static AudioClip FromWavFile(string name, string path)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (new string(r.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        }

        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        }

        int byteRate = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16();
                r.ReadInt16();
                r.ReadInt32();
                byteRate = r.ReadInt32();
                f.Position += size - 12;
            }
            else if (id == "data")
            {
                return new AudioClip(name, path, byteRate > 0 ? size / (float)byteRate : 0f);
            }
            else
            {
                f.Position += size + (size & 1);
            }
        }

        throw new InvalidDataException($"'{path}' has no sound data.");
    }

    public override string ToString() => Name;
}

/// <summary>What actually makes sound; the desktop has one over its audio device, headless runs have none.</summary>
public interface IAudioBackend
{
    /// <summary>Seconds on the audio device's clock, for scheduled starts.</summary>
    double Clock { get; }

    object? Load(AudioClip clip);

    void Play(object voice, float volume, float pitch, bool loop);

    void Stop(object voice);

    void SetVolume(object voice, float volume);

    bool IsPlaying(object voice);

    void Unload(object voice);

    /// <summary>Once per frame: streamed sounds refill their buffers here.</summary>
    void Update()
    {
    }
}

/// <summary>The listener: the global volume every source is multiplied by.</summary>
public static class AudioListener
{
    private static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }
}

/// <summary>Plays one clip at a time, at once or at a time on the audio clock.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;

    /// <summary>0 is the most important, 255 the least.</summary>
    public int Priority = 128;

    /// <summary>Output routing name; informational on the desktop.</summary>
    public string? OutputGroup;

    public bool PlayOnEnable;

    private double startAt = double.NaN;
    private double endAt = double.NaN;
    private bool voiceStarted;
    private object? voice;
    private AudioClip? voiceClip;
    private float appliedVolume = -1f;

    /// <summary>Playing, or scheduled to play.</summary>
    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(startAt))
            {
                return false;
            }

            var audio = AudioSystem.Of(World ?? World.Current);
            double now = audio.Clock;
            if (now < startAt)
            {
                return true;
            }

            if (Loop)
            {
                return true;
            }

            if (voiceStarted && voice is not null && audio.Backend is { } b)
            {
                return b.IsPlaying(voice) || now < endAt - 0.05;
            }

            return now < endAt;
        }
    }

    public void Play() => PlayScheduled(AudioSystem.Of(World ?? World.Current).Clock);

    /// <summary>Starts at <paramref name="time"/> on the audio clock.</summary>
    public void PlayScheduled(double time)
    {
        if (Clip is null)
        {
            return;
        }

        Stop();
        var audio = AudioSystem.Of(World ?? World.Current);
        startAt = time;
        endAt = time + (Clip.Length / Math.Max(0.01f, Pitch));
        voiceStarted = false;
        audio.Track(this);
        audio.Update(this);
    }

    public void Stop()
    {
        if (voiceStarted && voice is not null)
        {
            AudioSystem.Of(World ?? World.Current).Backend?.Stop(voice);
        }

        startAt = double.NaN;
        voiceStarted = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed()
    {
        if (voice is not null)
        {
            AudioSystem.Of(World ?? World.Current).Backend?.Unload(voice);
            voice = null;
        }
    }

    internal bool Pump(AudioSystem audio)
    {
        if (double.IsNaN(startAt))
        {
            return false;
        }

        var backend = audio.Backend;
        float vol = Volume * AudioListener.Volume;
        if (!voiceStarted && audio.Clock >= startAt)
        {
            voiceStarted = true;
            if (backend is not null && Clip is not null)
            {
                if (voice is null || voiceClip != Clip)
                {
                    if (voice is not null)
                    {
                        backend.Unload(voice);
                    }

                    voice = backend.Load(Clip);
                    voiceClip = Clip;
                }

                if (voice is not null)
                {
                    backend.Play(voice, vol, Pitch, Loop);
                    appliedVolume = vol;
                }
            }
        }
        else if (voiceStarted && voice is not null && backend is not null && vol != appliedVolume)
        {
            backend.SetVolume(voice, vol);
            appliedVolume = vol;
        }

        return IsPlaying;
    }
}

/// <summary>Starts scheduled sounds and follows the listener volume, once per frame.</summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly List<AudioSource> playing = [];
    private readonly System.Diagnostics.Stopwatch silentClock = System.Diagnostics.Stopwatch.StartNew();

    public int Order => WorldSystemOrder.Audio;

    /// <summary>The device, or null for silent runs.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Overrides the clock of silent runs (tests step it by hand).</summary>
    public Func<double>? SilentClock { get; set; }

    public double Clock => Backend?.Clock ?? SilentClock?.Invoke() ?? silentClock.Elapsed.TotalSeconds;

    public static AudioSystem Of(World world)
    {
        var s = world.GetSystem<AudioSystem>();
        if (s is null)
        {
            s = new AudioSystem();
            world.AddSystem(s);
        }

        return s;
    }

    internal void Track(AudioSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    internal void Update(AudioSource source) => source.Pump(this);

    public void Tick(World world)
    {
        Backend?.Update();
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.IsDestroyed || !s.Pump(this))
            {
                playing.RemoveAt(i);
            }
        }
    }

    public int PlayingCount => playing.Count;

    public IReadOnlyList<AudioSource> Playing => playing;

}
