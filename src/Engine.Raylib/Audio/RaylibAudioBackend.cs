using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the world's audio sources on the audio device the host opened. Short clips are decoded once and
/// shared: every source gets its own alias of the samples, so one clip can sound several times at once.
/// Loops and long clips stream from their file instead, since a decoded sound cannot loop and a long one
/// would sit in memory whole.
/// </summary>
/// <remarks>
/// Main thread only, like the rest of the audio model. Create it after the device is open and dispose it
/// before the device closes; after that every call does nothing.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream even when they do not loop.</summary>
    public const float StreamLongerThan = 10f;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<string, Sound> samples = new(StringComparer.Ordinal);
    private readonly HashSet<string> unloadable = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = [];
    private bool disposed;

    /// <summary>Seconds since the backend (and so the device) started.</summary>
    public double Clock => clock.Elapsed.TotalSeconds;

    /// <summary>Voices loaded and not yet unloaded.</summary>
    public int VoiceCount => voices.Count;

    public object? Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed)
        {
            return null;
        }

        var voice = new Voice(clip);
        voices.Add(voice);
        return voice;
    }

    public void Play(object voice, float volume, float pitch, bool loop)
    {
        if (disposed || voice is not Voice v)
        {
            return;
        }

        if (loop || v.Clip.Length > StreamLongerThan)
        {
            PlayStream(v, volume, pitch, loop);
        }
        else
        {
            PlaySample(v, volume, pitch);
        }
    }

    public void Stop(object voice)
    {
        if (disposed || voice is not Voice v)
        {
            return;
        }

        if (v.Music is { } music)
        {
            RL.StopMusicStream(music);
        }

        if (v.Alias is { } alias)
        {
            RL.StopSound(alias);
        }
    }

    public void SetVolume(object voice, float volume)
    {
        if (disposed || voice is not Voice v)
        {
            return;
        }

        if (v.Music is { } music)
        {
            RL.SetMusicVolume(music, volume);
        }

        if (v.Alias is { } alias)
        {
            RL.SetSoundVolume(alias, volume);
        }
    }

    public bool IsPlaying(object voice)
    {
        if (disposed || voice is not Voice v)
        {
            return false;
        }

        return v.Streaming
            ? v.Music is { } music && RL.IsMusicStreamPlaying(music)
            : v.Alias is { } alias && RL.IsSoundPlaying(alias);
    }

    public void Unload(object voice)
    {
        if (disposed || voice is not Voice v)
        {
            return;
        }

        Release(v);
        voices.Remove(v);
    }

    /// <summary>Refills the buffers of the streams that are playing.</summary>
    public void Update()
    {
        if (disposed)
        {
            return;
        }

        foreach (var v in voices)
        {
            if (v.Streaming && v.Music is { } music && RL.IsMusicStreamPlaying(music))
            {
                RL.UpdateMusicStream(music);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Aliases borrow the samples' data: they go first.
        foreach (var v in voices)
        {
            Release(v);
        }

        voices.Clear();
        foreach (var sound in samples.Values)
        {
            RL.UnloadSound(sound);
        }

        samples.Clear();
        disposed = true;
    }

    private void PlaySample(Voice v, float volume, float pitch)
    {
        if (v.Music is not null)
        {
            Release(v);
        }

        if (v.Alias is null)
        {
            if (Sample(v.Clip) is not { } sound)
            {
                return;
            }

            v.Alias = RL.LoadSoundAlias(sound);
        }

        v.Streaming = false;
        var alias = v.Alias.Value;
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
    }

    private void PlayStream(Voice v, float volume, float pitch, bool loop)
    {
        if (v.Alias is not null)
        {
            Release(v);
        }

        if (v.Music is null)
        {
            if (unloadable.Contains(v.Clip.Path))
            {
                return;
            }

            var music = RL.LoadMusicStream(v.Clip.Path);
            if (!RL.IsMusicValid(music))
            {
                CannotLoad(v.Clip);
                return;
            }

            v.Music = music;
        }

        v.Streaming = true;
        var m = v.Music.Value;
        m.Looping = loop;
        v.Music = m;

        // Stopping rewinds the decoder, so a replay starts from the beginning.
        RL.StopMusicStream(m);
        RL.SetMusicVolume(m, volume);
        RL.SetMusicPitch(m, pitch);
        RL.PlayMusicStream(m);
    }

    private Sound? Sample(AudioClip clip)
    {
        if (samples.TryGetValue(clip.Path, out var cached))
        {
            return cached;
        }

        if (unloadable.Contains(clip.Path))
        {
            return null;
        }

        var sound = RL.LoadSound(clip.Path);
        if (!RL.IsSoundValid(sound))
        {
            CannotLoad(clip);
            return null;
        }

        samples[clip.Path] = sound;
        return sound;
    }

    private void CannotLoad(AudioClip clip)
    {
        // Once per file: a broken clip played every frame would flood the log.
        if (unloadable.Add(clip.Path))
        {
            Log.Warning("Could not load the sound " + clip.Name + " from " + clip.Path);
        }
    }

    private static void Release(Voice v)
    {
        if (v.Music is { } music)
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
            v.Music = null;
        }

        if (v.Alias is { } alias)
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
            v.Alias = null;
        }

        v.Streaming = false;
    }

    /// <summary>One source's hold on a clip: an alias of the shared samples, or a stream of its own.</summary>
    private sealed class Voice(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;

        public Sound? Alias { get; set; }

        public Music? Music { get; set; }

        public bool Streaming { get; set; }
    }
}
