using Engine;
using Engine.UI;
using Mirel.Common;
using Zandrel.DeveloperMenu.Presentation;

namespace Code.Common;

/// <summary>
/// Brings the developer menu into a running game: makes the menu from its template, sets up the menu's
/// interface camera and wires the floating open button. As shipped, its first frame only switches its own
/// object off and nothing calls <see cref="Init"/>; a developer build calls <see cref="Init"/> once the
/// manager registry exists.
/// </summary>
public abstract class DebugMenuController : Component
{
    /// <summary>The menu's camera draws just below the very top of the stack.</summary>
    public const int MenuCameraDepth = 98;

    public Camera? DebugButtonCamera;
    public DeveloperMenuComponent? DeveloperMenuPrefab;
    public DevMenuButtonDragger? BtnDebugOpen;

    [RuntimeOnly]
    protected DeveloperMenuComponent? DeveloperMenu;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool Initialized => DeveloperMenu is not null;

    protected override void OnFirstFrame()
    {
        if (!Initialized)
        {
            GameObject.SetActive(false);
        }
    }

    public void Init()
    {
        var stack = ManagerSystem.CameraStackManager;
        if (DebugButtonCamera.Alive())
        {
            stack.RegisterDbgCamera(DebugButtonCamera!);
        }

        var template = DeveloperMenuPrefab ?? throw new InvalidOperationException("The debug controller has no menu template (DeveloperMenuPrefab).");
        DeveloperMenu = World!.Instantiate(template.GameObject).GetComponent<DeveloperMenuComponent>()!;
        OnDeveloperMenuInitialize();

        if (DeveloperMenu.UiCamera is { } camera)
        {
            camera.Enabled = true;
            camera.Depth = MenuCameraDepth;
            camera.ClearFlags = CameraClear.Nothing;
            camera.RenderType = CameraRenderType.Overlay;
            stack.RegisterDbgCamera(camera);
        }

        DeveloperMenu.RootGameObject?.AddComponent<SafeAreaController>();

        var screen = World.Screen;
        var reference = screen.Width > screen.Height ? new System.Numerics.Vector2(1706, 960) : new System.Numerics.Vector2(960, 1706);
        foreach (var scaler in DeveloperMenu.GameObject.GetComponentsInChildren<CanvasScaler>(includeInactive: true))
        {
            scaler.ReferenceResolution = reference;
        }

        BtnDebugOpen?._buttonClickEvent.AddListener(static () => DeveloperMenuComponent.Instance?.OpenActive());
    }

    protected abstract void OnDeveloperMenuInitialize();
}

/// <summary>The controller for projects without pages of their own.</summary>
public sealed class MirelDebugMenuController : DebugMenuController
{
    protected override void OnDeveloperMenuInitialize()
    {
    }
}
