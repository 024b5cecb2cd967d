using Mirel.Common;

/// <summary>The interface of the settings overlay scene: the panel plus a close button bound to <see cref="Close"/>.</summary>
public class SettingsOverlayUi : SceneUiController
{
    /// <summary>The name the overlay scene template goes by.</summary>
    public const string SceneName = "SettingsScene";

    public override void OnSceneEnter(object? data)
    {
    }

    /// <summary>Bound to the settings button of another screen.</summary>
    public static void Open() => ManagerSystem.SceneManager.QueueOpenOverlaySceneOnMainThread(SceneName, null);

    public void Close() => ManagerSystem.SceneManager.CloseOverlayScene(null);
}
