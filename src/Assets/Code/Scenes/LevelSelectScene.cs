using Engine;
using Engine.Tweens;
using Glimwell.Managers;
using Mirel.Common;
using Mirel.Common.Audio;

namespace Glimwell.Scenes;

/// <summary>
/// The level-select screen: shows the level the player will play next as a small floating board, starts
/// the background music once per run, and opens the game scene with the current level when the play
/// button is pressed.
/// </summary>
public class LevelSelectScene : SceneController
{
    /// <summary>The scene the play button opens.</summary>
    public const string GameSceneName = "GameScene";

    public const float MusicVolume = 0.25f;

    /// <summary>How far the preview rises, in world units, and how long one way takes.</summary>
    public const float PreviewFloatHeight = 0.12f;

    public const float PreviewFloatDuration = 1.8f;

    /// <summary>Builds the preview board.</summary>
    [Configured] internal PixelController pixelController = null!;

    /// <summary>The game scene camera's orthographic size, against which the preview is scaled.</summary>
    [Configured] internal float gameSceneCameraSize = 11f;

    [Configured] internal AudioClip? musicClip;

    /// <summary>Set once the music has been started in this run; it then plays on across scene changes.</summary>
    internal static bool alreadyStartedMusic;

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        ShowPreview();

        // The music switch lives on the listener volume, which nothing else sets before the game scene or the
        // settings panel opens: without this a player who switched music off hears it again at every start.
        AudioListener.Volume = SettingsManager.IsAudioEnabled ? 1f : 0f;

        if (!alreadyStartedMusic)
        {
            ManagerSystem.AudioManager.Play(new AudioArgs(musicClip!, true, MusicVolume, 1f, 1, 0, null, null));
            alreadyStartedMusic = true;
        }
    }

    // The next level as a still board, at the game's proportions under this scene's camera, floating.
    private void ShowPreview()
    {
        var progression = ManagerSystem.ProgressionManager;
        var level = progression.GetLevel(progression.CurrentLevelIndex);
        float scale = level.overrideBoardScale ? level.boardScaleOverride : PixelController.BoardScaleFor(level.sizePreset);
        pixelController.scaleFactor = scale * (MainCamera.OrthographicSize / gameSceneCameraSize);
        pixelController.CreateMapFromImage(level.levelImage!, MainCamera, true);

        var board = pixelController.PixelParent!;
        Tweening.To(
                () => board.LocalPosition.Y,
                y => board.LocalPosition = board.LocalPosition with { Y = y },
                board.LocalPosition.Y + PreviewFloatHeight,
                PreviewFloatDuration)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(GameObject);
    }

    /// <summary>Bound to the play button.</summary>
    public void StartCurrentLevel()
    {
        var progression = ManagerSystem.ProgressionManager;
        ManagerSystem.SceneManager.OpenScene(GameSceneName, progression.GetLevel(progression.CurrentLevelIndex));
    }
}
