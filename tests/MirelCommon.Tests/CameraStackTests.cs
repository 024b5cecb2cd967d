/*
 * Checks how cameras registered with the rig's camera registry reach the stack of a scene's main
 * camera. Most tests build a SceneRig, add scene templates and extra cameras, open scenes through
 * rig.Manager, then compare MainCamera.Stack with GetAllOverlayCameras, order included. Since
 * rig.Current moves on with each OpenScene, a test that needs the outgoing scene takes its
 * reference before the next one opens. The last two tests open no scene and watch the added and
 * removed events directly.
 */
using Engine;
using Mirel.Common;

namespace MirelCommon.Tests;

[Collection("Statics")]
public class CameraStackTests
{
    [Fact]
    public void With_nothing_registered_a_base_scene_gains_exactly_its_interface_camera_after_its_own_stack()
    {
        var rig = new SceneRig();
        var template = rig.Template("Menu");
        // The preset hangs under the template, so the opened scene carries its own copy. The
        // assertion therefore finds it by name inside the scene instead of comparing with this
        // object.
        var preset = new GameObject("Preset", template.GameObject).AddComponent<Camera>();
        template.MainCamera.Stack.Add(preset);

        rig.Manager.OpenScene("Menu", null);

        var scene = rig.Current;
        Assert.Equal([scene.GameObject.Find("Preset")!.GetComponent<Camera>()!, scene.UiController.UiCamera], scene.MainCamera.Stack);
        // The preset sits in the stack but not in the registry, which knows only cameras that were
        // registered.
        Assert.Equal([scene.UiController.UiCamera], rig.Cameras.GetAllOverlayCameras());
    }

    [Fact]
    public void A_base_scene_stacks_its_interface_then_overlay_cameras_then_debug_cameras_in_registration_order()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        var debug1 = rig.NewCamera("Debug1");
        var overlay1 = rig.NewCamera("Overlay1");
        var debug2 = rig.NewCamera("Debug2");
        var overlay2 = rig.NewCamera("Overlay2");
        // Debug and overlay registrations alternate, so an implementation that kept plain call
        // order would fail both assertions below.
        rig.Cameras.RegisterDbgCamera(debug1);
        rig.Cameras.RegisterOverlayCamera(overlay1);
        rig.Cameras.RegisterDbgCamera(debug2);
        rig.Cameras.RegisterOverlayCamera(overlay2);

        rig.Manager.OpenScene("Menu", null);

        var scene = rig.Current;
        Assert.Equal([scene.UiController.UiCamera, overlay1, overlay2, debug1, debug2], scene.MainCamera.Stack);
        // The two lists differ in where the interface camera stands. It registers when the scene
        // opens, so the registry has it after both earlier overlay cameras, while the scene's own
        // stack puts it first. Debug cameras come last in both.
        Assert.Equal([overlay1, overlay2, scene.UiController.UiCamera, debug1, debug2], rig.Cameras.GetAllOverlayCameras());
    }

    [Fact]
    public void A_debug_camera_registered_later_joins_the_current_stack_at_once_and_every_later_scene_after_its_interface()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Game");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        var debug = rig.NewCamera("Debug");

        rig.Cameras.RegisterDbgCamera(debug);
        // No scene was opened since the registration, so the camera can only have arrived through
        // the registry's event.
        Assert.Equal([menu.UiController.UiCamera, debug], menu.MainCamera.Stack);

        rig.Manager.OpenScene("Game", null);
        var game = rig.Current;
        Assert.Equal([game.UiController.UiCamera, debug], game.MainCamera.Stack);
    }

    [Fact]
    public void After_a_change_the_old_interface_camera_is_gone_from_the_registry_and_from_every_listening_stack()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Game");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        var oldUiCamera = menu.UiController.UiCamera;

        rig.Manager.OpenScene("Game", null);
        var game = rig.Current;

        Assert.DoesNotContain(oldUiCamera, rig.Cameras.GetAllOverlayCameras());
        Assert.DoesNotContain(oldUiCamera, game.MainCamera.Stack);
        Assert.DoesNotContain(oldUiCamera, menu.MainCamera.Stack);
        // The outgoing scene still listens until it is destroyed at the end of the frame.
        Assert.Equal([game.UiController.UiCamera], menu.MainCamera.Stack);
    }

    [Fact]
    public void A_destroyed_scene_stops_listening_to_the_registry()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Game");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        rig.Manager.OpenScene("Game", null);
        // Ending the frame completes the destruction of the menu. Without this step it would still
        // be listening and the registration below would change its stack.
        rig.Step();
        // ToList takes a copy; holding the live stack would compare it with itself and always
        // pass.
        var menuStack = menu.MainCamera.Stack.ToList();

        rig.Cameras.RegisterDbgCamera(rig.NewCamera("Debug"));
        rig.Cameras.UnregisterOverlayCamera(rig.Current.UiController.UiCamera);

        Assert.Equal(menuStack, menu.MainCamera.Stack);
        // The one listener left on each event belongs to the Game scene.
        Assert.Equal(1, rig.Cameras._onCameraStackAdded.ListenerCount);
        Assert.Equal(1, rig.Cameras._onCameraStackRemoved.ListenerCount);
    }

    [Fact]
    public void A_scene_with_an_overlay_main_camera_is_stacked_on_the_base_scene_and_leaves_it_on_exit()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Hud", mainCamera: CameraRenderType.Overlay, overlay: true);
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;

        rig.Manager.OpenOverlayScene("Hud", null);
        var hud = rig.CurrentOverlay!;

        // The overlay scene registers its main camera before its interface camera, and both follow
        // the menu's interface camera.
        Assert.Equal([menu.UiController.UiCamera, hud.MainCamera, hud.UiController.UiCamera], menu.MainCamera.Stack);
        Assert.Empty(hud.MainCamera.Stack);
        // Only the menu listens. An overlay main camera keeps an empty stack of its own and adds
        // no listener.
        Assert.Equal(1, rig.Cameras._onCameraStackAdded.ListenerCount);

        rig.Manager.CloseOverlayScene(null);
        // Closing takes both overlay cameras out at once, with no step in between.
        Assert.Equal([menu.UiController.UiCamera], menu.MainCamera.Stack);
        Assert.Equal([menu.UiController.UiCamera], rig.Cameras.GetAllOverlayCameras());
    }

    [Fact]
    public void Unregistering_removes_the_first_occurrence_and_raises_the_event_even_for_an_unknown_camera()
    {
        var rig = new SceneRig();
        var a = rig.NewCamera("A");
        var b = rig.NewCamera("B");
        var heard = new List<string>();
        rig.Cameras._onCameraStackAdded.AddListener(c => heard.Add("+" + c.Name));
        rig.Cameras._onCameraStackRemoved.AddListener(c => heard.Add("-" + c.Name));

        rig.Cameras.RegisterOverlayCamera(a);
        rig.Cameras.RegisterOverlayCamera(b);
        rig.Cameras.RegisterOverlayCamera(a);
        rig.Cameras.UnregisterOverlayCamera(a);
        // B was registered as an overlay camera, so the debug list has nothing to remove. The
        // event is raised all the same, and B stays in the overlay list.
        rig.Cameras.UnregisterDbgCamera(b);

        Assert.Equal(["+A", "+B", "+A", "-A", "-B"], heard);
        // The registry held A, B, A. Dropping the first A leaves B, A, whereas dropping the last
        // would leave A, B.
        Assert.Equal([b, a], rig.Cameras.GetAllOverlayCameras());
    }

    [Fact]
    public void The_event_calls_listeners_in_the_order_they_were_added_and_a_clone_gets_its_own_listeners()
    {
        var template = GameObject.CreateTemplate("Boot");
        var manager = template.AddComponent<CameraStackManager>();
        var heard = new List<string>();
        manager._onCameraStackAdded.AddListener(_ => heard.Add("first"));
        manager._onCameraStackAdded.AddListener(_ => heard.Add("second"));

        var world = new World();
        var clone = world.Instantiate(manager);
        clone._onCameraStackAdded.AddListener(_ => heard.Add("clone only"));
        clone.RegisterOverlayCamera(world.CreateObject("Cam").AddComponent<Camera>());

        // The clone starts with the two listeners of its template and calls them before its own.
        Assert.Equal(["first", "second", "clone only"], heard);
        // The count on the template is still two, so the listener added to the clone did not leak
        // back into a shared list.
        Assert.Equal(2, manager._onCameraStackAdded.ListenerCount);
    }
}
