using Engine;
using Engine.Hosting;
using Mirel.Common.Audio;

namespace Glimwell.Content.Audio;

/// <summary>
/// Boots the game as <paramref name="boot"/> does and plays one named sound on the first frame, through the
/// audio pool like any other sound. Lets a person, or a test, hear the audio path working end to end.
/// </summary>
public sealed class SoundAtStartBoot(IBootConfiguration boot, string soundName) : IBootConfiguration
{
    public void Prepare() => boot.Prepare();

    public void Create(World world)
    {
        boot.Create(world);
        world.CreateObject("SoundAtStart").AddComponent<SoundAtStart>().SoundName = soundName;
    }
}

/// <summary>Plays the sound named <see cref="SoundName"/> from the shipped definitions on its first frame.</summary>
public sealed class SoundAtStart : Component
{
    public string SoundName = string.Empty;

    protected override void OnFirstFrame()
    {
        if (!AudioDataLoader.Load().TryGetValue(SoundName, out var sound))
        {
            Log.Error("No sound named " + SoundName + " in " + AudioDataLoader.DefaultPath);
            return;
        }

        if (AudioManager.Instance is null)
        {
            Log.Error("No audio manager to play " + SoundName + " on");
            return;
        }

        Log.Info("Playing sound " + SoundName);
        sound.Play(0, () => Log.Info("Sound ended: " + SoundName));
    }
}
