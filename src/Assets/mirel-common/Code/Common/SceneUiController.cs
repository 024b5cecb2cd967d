using Engine;
using Engine.UI;

namespace Mirel.Common;

/// <summary>Base of every scene's interface. Its camera is stacked on the base cameras, so it is an overlay camera.</summary>
public abstract class SceneUiController : Component
{
    public Camera UiCamera = null!;
    public Canvas MainCanvas = null!;

    public abstract void OnSceneEnter(object? data);

    /// <summary>An override must call <paramref name="onTransitionDone"/> exactly once, when its exit is finished.</summary>
    public virtual void OnSceneExit(Action onTransitionDone) => onTransitionDone();

    public Canvas GetMainCanvas() => MainCanvas;

    public Camera GetUiCamera() => UiCamera;
}
