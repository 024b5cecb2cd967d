using Engine;
using Mirel.Common;

namespace Glimwell.Scenes;

/// <summary>
/// The level-select screen: shows the level the player will play next and opens the game scene with it
/// when the play button is pressed.
/// </summary>
public class LevelSelectScene : SceneController
{
    /// <summary>The scene the play button opens.</summary>
    public const string GameSceneName = "GameScene";

    /// <summary>The game scene camera's orthographic size, against which the preview is scaled.</summary>
    [Configured] internal float gameSceneCameraSize = 11f;

    /// <summary>Bound to the play button.</summary>
    public void StartCurrentLevel()
    {
        var progression = ManagerSystem.ProgressionManager;
        ManagerSystem.SceneManager.OpenScene(GameSceneName, progression.GetLevel(progression.CurrentLevelIndex));
    }
}
