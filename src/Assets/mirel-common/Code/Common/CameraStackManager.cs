using Engine;

/// <summary>
/// Registry of the overlay and debug cameras that every scene's base camera draws on top of itself.
/// Scenes with a base camera listen to the two events and keep their camera's stack in step.
/// </summary>
public class CameraStackManager : Component
{
    private readonly List<Camera> cameraStack = [];
    private readonly List<Camera> dbgCameraStack = [];

    public CameraEvent _onCameraStackAdded = new();
    public CameraEvent _onCameraStackRemoved = new();

    public void RegisterOverlayCamera(Camera camera)
    {
        cameraStack.Add(camera);
        _onCameraStackAdded.Invoke(camera);
    }

    /// <summary>Raises the removed event even when the camera was not registered.</summary>
    public void UnregisterOverlayCamera(Camera camera)
    {
        cameraStack.Remove(camera);
        _onCameraStackRemoved.Invoke(camera);
    }

    public void RegisterDbgCamera(Camera camera)
    {
        dbgCameraStack.Add(camera);
        _onCameraStackAdded.Invoke(camera);
    }

    public void UnregisterDbgCamera(Camera camera)
    {
        dbgCameraStack.Remove(camera);
        _onCameraStackRemoved.Invoke(camera);
    }

    /// <summary>A new list: the overlay cameras, then the debug cameras, each in registration order.</summary>
    public List<Camera> GetAllOverlayCameras() => [.. cameraStack, .. dbgCameraStack];

    /// <summary>A camera event whose listeners run in the order they were added.</summary>
    public sealed class CameraEvent : ITemplateValue
    {
        private readonly List<Action<Camera>> listeners = [];

        public void AddListener(Action<Camera> listener) => listeners.Add(listener);

        public void RemoveListener(Action<Camera> listener) => listeners.Remove(listener);

        /// <summary>Listeners added or removed while it runs take effect from the next call.</summary>
        public void Invoke(Camera camera)
        {
            foreach (var listener in listeners.ToArray())
            {
                listener(camera);
            }
        }

        internal int ListenerCount => listeners.Count;

        // A clone hears only what was configured on the template, and its own listeners stay its own.
        object ITemplateValue.CloneForInstance(Func<object?, object?> remap)
        {
            var copy = new CameraEvent();
            copy.listeners.AddRange(listeners);
            return copy;
        }
    }
}
