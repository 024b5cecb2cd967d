namespace Mirel.Common.Audio;

/// <summary>Plays sounds through a fixed pool of players.</summary>
public class AudioManager : SingletonComponent<AudioManager>
{
}
