using Engine;
using Mirel.Common;

namespace Glimwell.Content.Templates;

/// <summary>A scene with nothing of its own beyond the base enter and exit.</summary>
public sealed class PlainScene : SceneController;

/// <summary>The interface of a plain scene: a title and one button that opens another scene.</summary>
public sealed class PlainSceneUi : SceneUiController
{
    /// <summary>The scene the button opens.</summary>
    public string NextScene = string.Empty;

    public override void OnSceneEnter(object? data)
    {
    }

    public void OnNextClick() => ManagerSystem.SceneManager.QueueOpenSceneOnMainThread(NextScene, null);
}
