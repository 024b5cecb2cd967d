using Engine;
using Glimwell.Managers;
using Mirel.Common;
using Mirel.Common.Audio;

namespace Glimwell.Scenes;

/// <summary>
/// The level-select screen: shows the level the player will play next, starts the background music once
/// per run, and opens the game scene with the current level when the play button is pressed.
/// </summary>
public class LevelSelectScene : SceneController
{
    /// <summary>The scene the play button opens.</summary>
    public const string GameSceneName = "GameScene";

    public const float MusicVolume = 0.25f;

    /// <summary>The game scene camera's orthographic size, against which the preview is scaled.</summary>
    [Configured] internal float gameSceneCameraSize = 11f;

    [Configured] internal AudioClip? musicClip;

    /// <summary>Set once the music has been started in this run; it then plays on across scene changes.</summary>
    internal static bool alreadyStartedMusic;

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);

        // The music switch lives on the listener volume, which nothing else sets before the game scene or the
        // settings panel opens: without this a player who switched music off hears it again at every start.
        AudioListener.Volume = SettingsManager.IsAudioEnabled ? 1f : 0f;

        if (!alreadyStartedMusic)
        {
            ManagerSystem.AudioManager.Play(new AudioArgs(musicClip!, true, MusicVolume, 1f, 1, 0, null, null));
            alreadyStartedMusic = true;
        }
    }

    /// <summary>Bound to the play button.</summary>
    public void StartCurrentLevel()
    {
        var progression = ManagerSystem.ProgressionManager;
        ManagerSystem.SceneManager.OpenScene(GameSceneName, progression.GetLevel(progression.CurrentLevelIndex));
    }
}
