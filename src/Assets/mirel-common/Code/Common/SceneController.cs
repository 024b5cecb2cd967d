using Engine;

namespace Mirel.Common;

/// <summary>
/// Base of every scene template. A scene drawn by a base camera stacks the interface camera and every
/// registered overlay and debug camera on it, and follows later registrations while it lives; a scene
/// drawn by an overlay camera registers itself so the base scenes stack it.
/// </summary>
public abstract class SceneController : Component
{
    public Camera MainCamera = null!;
    public SceneUiController UiController = null!;

    protected object? SceneData;

    private CameraStackManager? listeningTo;
    private Action<Camera>? addListener;
    private Action<Camera>? removeListener;

    /// <summary>Derived scenes call this first: it enters the interface before their own set-up runs.</summary>
    public virtual void OnSceneEnter(object? data)
    {
        SceneData = data;
        var cameras = CommonManagers.CameraStackManager;
        if (MainCamera.RenderType == CameraRenderType.Overlay)
        {
            cameras.RegisterOverlayCamera(MainCamera);
            cameras.RegisterOverlayCamera(UiController.UiCamera);
        }
        else
        {
            StartListening(cameras);
            var registered = cameras.GetAllOverlayCameras();
            cameras.RegisterOverlayCamera(UiController.UiCamera);
            MainCamera.Stack.AddRange(registered);
        }

        UiController.OnSceneEnter(data);
    }

    /// <summary>
    /// An override must call <paramref name="onTransitionDone"/> exactly once; a derived scene calls this
    /// last and passes the callback on.
    /// </summary>
    public virtual void OnSceneExit(Action onTransitionDone)
    {
        if (!UiController.Alive())
        {
            onTransitionDone();
            return;
        }

        UiController.OnSceneExit(() =>
        {
            var cameras = CommonManagers.CameraStackManager;
            cameras.UnregisterOverlayCamera(UiController.UiCamera);
            if (MainCamera.RenderType == CameraRenderType.Overlay)
            {
                cameras.UnregisterOverlayCamera(MainCamera);
            }

            onTransitionDone();
        });
    }

    public Camera GetMainCamera() => MainCamera;

    /// <summary>Listener of the camera registry: no duplicate check.</summary>
    public void AddToCameraStack(Camera camera) => MainCamera.Stack.Add(camera);

    public void RemoveFromCameraStack(Camera camera) => MainCamera.Stack.Remove(camera);

    /// <summary>Overrides call this: a destroyed scene stops hearing the registry.</summary>
    protected override void OnDestroyed() => StopListening();

    private void StartListening(CameraStackManager cameras)
    {
        StopListening();
        addListener = AddToCameraStack;
        removeListener = RemoveFromCameraStack;
        cameras._onCameraStackAdded.AddListener(addListener);
        cameras._onCameraStackRemoved.AddListener(removeListener);
        listeningTo = cameras;
    }

    private void StopListening()
    {
        if (listeningTo is null)
        {
            return;
        }

        listeningTo._onCameraStackAdded.RemoveListener(addListener!);
        listeningTo._onCameraStackRemoved.RemoveListener(removeListener!);
        listeningTo = null;
        addListener = null;
        removeListener = null;
    }
}
