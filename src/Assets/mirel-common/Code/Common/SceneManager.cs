using Engine;

namespace Mirel.Common;

/// <summary>
/// Keeps one main scene and at most one overlay scene, switching them by template name. The outgoing
/// scene finishes its exit before it is destroyed (at the end of the frame) and the next one is
/// instantiated and entered; the incoming scene becomes current only once its enter has returned.
/// </summary>
/// <remarks>
/// A change asked for while another change of the same kind is still running (a deferred exit, or a
/// request made from inside an enter) waits in the queue and runs on a later frame, so two changes never
/// interleave. An unknown name fails before anything is touched.
/// </remarks>
public class SceneManager : Component
{
    public int TargetFrameRate = 120;
    public Transform? SceneParent;
    public string FirstOpenScene = string.Empty;
    public List<SceneController> Scenes = [];
    public List<SceneController> OverlayScenes = [];

    private SceneController? OldSceneController;
    private SceneController? CurrentSceneController;
    private SceneController? OldOverlaySceneController;
    private SceneController? CurrentOverlaySceneController;
    private string? CurrentSceneName;
    private string? CurrentOverlaySceneName;
    private readonly List<Transition> QueuedTransitions = [];
    private readonly List<Transition> QueuedOverlayTransitions = [];

    private bool sceneChangeRunning;
    private bool overlayChangeRunning;

    /// <summary>The object names of <see cref="Scenes"/>, in list order (a new list).</summary>
    public List<string> GetAllSceneNames => Scenes.Select(s => s.GameObject.Name).ToList();

    public SceneController? GetCurrentSceneController() => Alive(CurrentSceneController);

    public SceneController? GetCurrentOverlaySceneController() => Alive(CurrentOverlaySceneController);

    public string? GetCurrentSceneName() => CurrentSceneName;

    public string? GetCurrentOverlaySceneName() => CurrentOverlaySceneName;

    public void Init() => OpenScene(GetStartupScene(), null);

    protected virtual string GetStartupScene() => FirstOpenScene;

    /// <summary>Replaces the main scene by the last template in <see cref="Scenes"/> named <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No template has that name; the current scene is left as it was.</exception>
    public void OpenScene(string name, object? data)
    {
        if (sceneChangeRunning)
        {
            QueuedTransitions.Add(new Transition(name, data));
            return;
        }

        Log.Info("OpenScene: " + name);
        var template = FindTemplate(Scenes, name, "OpenScene");
        sceneChangeRunning = true;
        try
        {
            OldSceneController = CurrentSceneController;
            CurrentSceneName = name;
            if (OldSceneController.Alive())
            {
                OldSceneController!.OnSceneExit(() => OnSceneExitDone(template, data));
            }
            else
            {
                OnSceneExitDone(template, data);
            }
        }
        catch
        {
            sceneChangeRunning = false;
            throw;
        }
    }

    /// <summary>Replaces the overlay scene; an empty or null name only removes the current one.</summary>
    /// <exception cref="ArgumentException">No overlay template has that name; nothing is changed.</exception>
    public void OpenOverlayScene(string? name, object? data)
    {
        if (overlayChangeRunning)
        {
            QueuedOverlayTransitions.Add(new Transition(name, data));
            return;
        }

        Log.Info("OpenOverlayScene: " + name);
        var template = string.IsNullOrEmpty(name) ? null : FindTemplate(OverlayScenes, name, "OpenOverlayScene");
        BeginOverlayChange(() =>
        {
            OldOverlaySceneController = CurrentOverlaySceneController;
            CurrentOverlaySceneName = name;
        }, template, data);
    }

    public void CloseOverlayScene(object? data)
    {
        if (overlayChangeRunning)
        {
            QueuedOverlayTransitions.Add(new Transition(null, data, Close: true));
            return;
        }

        if (!CurrentOverlaySceneController.Alive())
        {
            return;
        }

        BeginOverlayChange(() =>
        {
            OldOverlaySceneController = CurrentOverlaySceneController;
            CurrentOverlaySceneController = null;
            CurrentOverlaySceneName = string.Empty;
        }, null, data);
    }

    public void QueueOpenSceneOnMainThread(string name, object? data) =>
        QueuedTransitions.Add(new Transition(name, data));

    public void QueueOpenOverlaySceneOnMainThread(string? name, object? data) =>
        QueuedOverlayTransitions.Add(new Transition(name, data));

    protected override void OnFirstFrame()
    {
        var screen = World!.Screen;
        screen.VSyncCount = 0;
        screen.TargetFrameRate = TargetFrameRate;
    }

    /// <summary>At most one main change and one overlay change per frame, the main one first.</summary>
    protected override void OnFrame()
    {
        if (!sceneChangeRunning && QueuedTransitions.Count > 0)
        {
            RunQueued(QueuedTransitions, t => OpenScene(t.Name!, t.Data));
        }

        if (!overlayChangeRunning && QueuedOverlayTransitions.Count > 0)
        {
            RunQueued(QueuedOverlayTransitions, t =>
            {
                if (t.Close)
                {
                    CloseOverlayScene(t.Data);
                }
                else
                {
                    OpenOverlayScene(t.Name, t.Data);
                }
            });
        }
    }

    // The entry leaves the queue even when its change fails, or a bad name would fail again every frame.
    private static void RunQueued(List<Transition> queue, Action<Transition> run)
    {
        try
        {
            run(queue[0]);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            queue.RemoveAt(0);
        }
    }

    private void OnSceneExitDone(SceneController template, object? data)
    {
        try
        {
            if (OldSceneController.Alive())
            {
                World!.Destroy(OldSceneController!.GameObject);
            }

            OldSceneController = null;
            var scene = World!.Instantiate(template, SceneParent);
            scene.OnSceneEnter(data);
            CurrentSceneController = scene;
        }
        finally
        {
            sceneChangeRunning = false;
        }
    }

    private void BeginOverlayChange(Action takeOver, SceneController? template, object? data)
    {
        overlayChangeRunning = true;
        try
        {
            takeOver();
            if (OldOverlaySceneController.Alive())
            {
                OldOverlaySceneController!.OnSceneExit(() => OnOverlayExitDone(template, data));
            }
            else
            {
                OnOverlayExitDone(template, data);
            }
        }
        catch
        {
            overlayChangeRunning = false;
            throw;
        }
    }

    private void OnOverlayExitDone(SceneController? template, object? data)
    {
        try
        {
            if (OldOverlaySceneController.Alive())
            {
                World!.Destroy(OldOverlaySceneController!.GameObject);
            }

            OldOverlaySceneController = null;
            if (string.IsNullOrEmpty(CurrentOverlaySceneName) || template is null)
            {
                return;
            }

            var overlay = World!.Instantiate(template, SceneParent);
            overlay.Transform.SetAsLastSibling();
            overlay.OnSceneEnter(data);
            CurrentOverlaySceneController = overlay;
        }
        finally
        {
            overlayChangeRunning = false;
        }
    }

    // Looked up before the outgoing scene is touched, so a bad name leaves everything as it was.
    private static SceneController FindTemplate(List<SceneController> templates, string name, string operation)
    {
        SceneController? found = null;
        foreach (var template in templates)
        {
            if (template.Alive() && string.Equals(template.GameObject.Name, name, StringComparison.Ordinal))
            {
                found = template;
            }
        }

        if (found is null)
        {
            Log.Error($"{operation}: no scene template is named \"{name}\".");
            throw new ArgumentException($"No scene template is named \"{name}\".", nameof(name));
        }

        return found;
    }

    private static SceneController? Alive(SceneController? scene) => scene.Alive() ? scene : null;

    private readonly record struct Transition(string? Name, object? Data, bool Close = false);
}
