/*
 * Checks how the scene manager replaces main and overlay scenes: the order of exit and enter
 * calls, what counts as current at each moment, and when old objects disappear. A SceneRig
 * supplies templates and a journal of scene callbacks, and TakeLines returns what was recorded
 * since the last take, so tests call it to discard set-up lines before the step they examine.
 * Requests made while a change is in progress wait for a later frame, which tests advance with
 * Step. Destroyed scenes likewise stay alive until the frame ends.
 */
using Engine;
using Mirel.Common;

namespace MirelCommon.Tests;

/// <summary>
/// LogCapture listens to the process-wide log, so this class shares a collection with other users
/// of static state; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Statics")]
public class SceneManagerTests
{
    [Fact]
    public void The_first_scene_enters_without_an_exit_and_its_interface_first()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        using var log = new LogCapture();

        rig.Manager.OpenScene("Menu", 7);

        // The interface is entered before the scene itself, and with no earlier scene there is no
        // exit line and current reads none.
        Assert.Equal(["ui-enter Menu", "enter Menu data=7 current=none"], rig.TakeLines());
        Assert.Contains("OpenScene: Menu", log.Of(LogType.Info));
        Assert.Equal(7, rig.Current.Data);
        Assert.Same(rig.Parent, rig.Current.Transform.Parent);
        Assert.Equal("Menu", rig.Manager.GetCurrentSceneName());
    }

    [Fact]
    public void A_change_exits_the_old_scene_enters_the_last_template_of_the_name_and_destroys_the_old_at_frame_end()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Game", variant: "#1");
        // Two templates share the name Game; the variant tells them apart, and the one registered
        // later wins.
        rig.Template("Game", variant: "#2");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        rig.TakeLines();

        rig.Manager.OpenScene("Game", "level");

        // While the new scene enters, the manager still reports the old one as current.
        Assert.Equal(["exit Menu", "ui-enter Game", "enter Game#2 data=level current=Menu"], rig.TakeLines());
        Assert.Equal("#2", rig.Current.Variant);
        // Destruction is deferred, so for the rest of this frame the old scene exists beside the
        // new one. Only after Step is Game the sole child.
        Assert.True(menu.Alive());
        rig.Step();
        Assert.False(menu.Alive());
        Assert.Equal(["Game"], rig.Parent.Children.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// The name is looked up before the exit begins. In the other order a mistyped name would leave
    /// the game with its old scene already exited and nothing to replace it.
    /// </summary>
    [Fact]
    public void An_unknown_name_fails_before_the_current_scene_is_touched()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        rig.TakeLines();
        using var log = new LogCapture();

        // Names are matched with case, so "menu" does not find the template "Menu".
        var failure = Assert.Throws<ArgumentException>(() => rig.Manager.OpenScene("menu", null));

        Assert.Contains("\"menu\"", failure.Message);
        Assert.Contains(log.Of(LogType.Error), m => m.StartsWith("OpenScene: ", StringComparison.Ordinal) && m.Contains("\"menu\""));
        Assert.Empty(rig.TakeLines());
        rig.Step();
        Assert.True(menu.Alive());
        Assert.Same(menu, rig.Current);
        Assert.Equal("Menu", rig.Manager.GetCurrentSceneName());

        // The manager is not left mid-change: the next request goes through at once.
        rig.Manager.OpenScene("Menu", null);
        Assert.Equal(["exit Menu", "ui-enter Menu", "enter Menu data=null current=Menu"], rig.TakeLines());
    }

    [Fact]
    public void A_change_asked_for_during_a_held_back_exit_waits_for_that_change_and_then_a_frame()
    {
        var rig = new SceneRig();
        // HoldExit makes this scene's exit stay unfinished until the test invokes
        // Journal.PendingExit, imitating a closing animation.
        rig.Template("Menu").HoldExit = true;
        rig.Template("Game");
        rig.Template("Shop");
        rig.Manager.OpenScene("Menu", null);
        var menu = rig.Current;
        rig.TakeLines();

        rig.Manager.OpenScene("Game", null);
        rig.Manager.OpenScene("Shop", null);
        Assert.Equal(["exit Menu"], rig.TakeLines());
        Assert.Same(menu, rig.Current);
        // During the held exit the two answers differ: the controller is still the old scene,
        // while the name is already that of the scene being opened.
        Assert.Equal("Game", rig.Manager.GetCurrentSceneName());

        // A frame passing is not enough to start Shop, because the change to Game is still waiting
        // for its exit.
        rig.Step();
        Assert.Empty(rig.TakeLines());

        // Finishing the exit completes the change to Game within this call. Shop then needs one
        // more frame, so it exits Game and not Menu.
        rig.Journal.PendingExit!();
        Assert.Equal(["ui-enter Game", "enter Game data=null current=Menu"], rig.TakeLines());

        rig.Step();
        Assert.Equal(["exit Game", "ui-enter Shop", "enter Shop data=null current=Game"], rig.TakeLines());
        Assert.Equal("Shop", rig.Current.Name);
    }

    [Fact]
    public void A_change_asked_for_inside_an_enter_runs_after_that_enter_has_finished()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Game");
        // The request is made from within Menu's own enter. Were it run at once, Menu would be
        // exited before its enter had returned and the two changes would nest.
        rig.Journal.DuringEnter["Menu"] = _ => rig.Manager.OpenScene("Game", "next");

        rig.Manager.OpenScene("Menu", null);
        Assert.Equal("Menu", rig.Current.Name);
        Assert.Equal(["ui-enter Menu", "enter Menu data=null current=none"], rig.TakeLines());

        rig.Step();
        Assert.Equal(["exit Menu", "ui-enter Game", "enter Game data=next current=Menu"], rig.TakeLines());
    }

    /// <summary>
    /// Main and overlay requests wait separately. Frame one takes A and Pop, although Pop was asked
    /// for after B; frame two takes B, frame three C, and frame four finds nothing left.
    /// </summary>
    [Fact]
    public void Queued_changes_run_one_main_and_one_overlay_per_frame_main_first_in_request_order()
    {
        var rig = new SceneRig();
        foreach (var name in new[] { "A", "B", "C" })
        {
            rig.Template(name);
        }

        rig.Template("Pop", overlay: true);
        rig.Manager.QueueOpenSceneOnMainThread("A", 1);
        rig.Manager.QueueOpenSceneOnMainThread("B", 2);
        rig.Manager.QueueOpenOverlaySceneOnMainThread("Pop", 3);
        rig.Manager.QueueOpenSceneOnMainThread("C", 4);
        Assert.Empty(rig.TakeLines());

        var frames = new List<List<string>>();
        for (int i = 0; i < 4; i++)
        {
            rig.Step();
            // Keeping only lines that begin with "enter" drops the exit and ui-enter lines,
            // leaving one line per opened scene.
            frames.Add(rig.TakeLines().Where(l => l.StartsWith("enter", StringComparison.Ordinal)).ToList());
        }

        Assert.Equal(["enter A data=1 current=none", "enter Pop data=3 current=A"], frames[0]);
        Assert.Equal(["enter B data=2 current=A"], frames[1]);
        Assert.Equal(["enter C data=4 current=B"], frames[2]);
        Assert.Empty(frames[3]);
    }

    [Fact]
    public void A_queued_unknown_name_is_logged_once_and_dropped()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Manager.QueueOpenSceneOnMainThread("Nowhere", null);
        rig.Manager.QueueOpenSceneOnMainThread("Menu", null);
        using var log = new LogCapture();

        // Several frames are run so that a request wrongly kept in the queue would fail again and
        // raise the counts above one. None of the steps may throw, and the valid request behind
        // the bad one still has to open.
        rig.Step();
        rig.Step();
        rig.Step();

        Assert.Single(log.Of(LogType.Error));
        Assert.Single(log.Of(LogType.Exception));
        Assert.Equal("Menu", rig.Current.Name);
    }

    [Fact]
    public void An_overlay_enters_as_the_last_child_and_closing_it_clears_it()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Template("Pop", overlay: true);
        rig.Manager.OpenScene("Menu", null);
        int indexAtEnter = -1;
        // The index is taken during the enter, not after it, to show that the overlay is already
        // on top of Menu (index 0) when its own code runs.
        rig.Journal.DuringEnter["Pop"] = s => indexAtEnter = s.Transform.GetSiblingIndex();
        using var log = new LogCapture();

        rig.Manager.OpenOverlayScene("Pop", "x");

        Assert.Equal(1, indexAtEnter);
        Assert.Contains("OpenOverlayScene: Pop", log.Of(LogType.Info));
        var pop = rig.CurrentOverlay!;
        Assert.Equal("Pop", rig.Manager.GetCurrentOverlaySceneName());
        rig.TakeLines();

        rig.Manager.CloseOverlayScene(null);
        Assert.Equal(["exit Pop"], rig.TakeLines());
        // Closing clears the reference at once, although the object itself lives on until the
        // frame ends.
        Assert.Null(rig.CurrentOverlay);
        Assert.Equal("", rig.Manager.GetCurrentOverlaySceneName());
        Assert.True(pop.Alive());
        rig.Step();
        Assert.False(pop.Alive());

        // With no overlay open, a close is accepted and does nothing.
        rig.Manager.CloseOverlayScene(null);
        Assert.Empty(rig.TakeLines());
    }

    [Fact]
    public void Opening_an_overlay_with_no_name_removes_the_old_one_and_opens_nothing()
    {
        var rig = new SceneRig();
        rig.Template("Pop", overlay: true);
        rig.Manager.OpenOverlayScene("Pop", null);
        var pop = rig.CurrentOverlay!;
        rig.TakeLines();

        // An empty name means no successor and is not an error, unlike a name that has no
        // template.
        rig.Manager.OpenOverlayScene("", null);

        Assert.Equal(["exit Pop"], rig.TakeLines());
        // Here the old overlay is still reported until it is destroyed at frame end, whereas
        // CloseOverlayScene drops it immediately.
        Assert.Same(pop, rig.CurrentOverlay);
        rig.Step();
        Assert.Null(rig.CurrentOverlay);
        Assert.Empty(rig.Parent.Children);
    }

    [Fact]
    public void An_unknown_overlay_name_leaves_the_overlay_as_it_was()
    {
        var rig = new SceneRig();
        rig.Template("Pop", overlay: true);
        rig.Manager.OpenOverlayScene("Pop", null);
        var pop = rig.CurrentOverlay;
        rig.TakeLines();

        Assert.Throws<ArgumentException>(() => rig.Manager.OpenOverlayScene("Missing", null));

        Assert.Empty(rig.TakeLines());
        Assert.Same(pop, rig.CurrentOverlay);
        Assert.Equal("Pop", rig.Manager.GetCurrentOverlaySceneName());
    }

    /// <summary>
    /// The close applies to whatever overlay is open when its turn comes: Pop's exit finishes, Tip
    /// enters, and the next frame closes Tip, not Pop.
    /// </summary>
    [Fact]
    public void A_close_asked_for_during_a_held_back_overlay_exit_runs_after_it()
    {
        var rig = new SceneRig();
        rig.Template("Pop", overlay: true).HoldExit = true;
        rig.Template("Tip", overlay: true);
        rig.Manager.OpenOverlayScene("Pop", null);
        rig.Manager.OpenOverlayScene("Tip", null);
        rig.Manager.CloseOverlayScene(null);
        rig.TakeLines();

        rig.Journal.PendingExit!();
        Assert.Equal("Tip", rig.CurrentOverlay!.Name);
        rig.Step();

        Assert.Null(rig.CurrentOverlay);
        Assert.Equal("", rig.Manager.GetCurrentOverlaySceneName());
        Assert.Contains("exit Tip", rig.TakeLines());
    }

    [Fact]
    public void A_destroyed_current_scene_counts_as_none()
    {
        var rig = new SceneRig();
        rig.Template("Menu");
        rig.Manager.OpenScene("Menu", null);
        // The scene is destroyed behind the manager's back. It must then be treated as absent, or
        // the next change would call exit on a dead object.
        rig.World.Destroy(rig.Current.GameObject);
        rig.Step();
        rig.TakeLines();

        Assert.Null(rig.Manager.GetCurrentSceneController());
        rig.Manager.OpenScene("Menu", null);
        Assert.Equal(["ui-enter Menu", "enter Menu data=null current=none"], rig.TakeLines());
    }

    [Fact]
    public void The_first_frame_switches_vertical_sync_off_and_asks_for_the_target_frame_rate()
    {
        var rig = new SceneRig();
        Assert.Equal(120, rig.Manager.TargetFrameRate);
        // Set before the first Step, because that is when the value is handed to the screen; the
        // default of 120 must not override it.
        rig.Manager.TargetFrameRate = 90;

        rig.Step();

        Assert.Equal(0, rig.World.Screen.VSyncCount);
        Assert.Equal(90, rig.World.Screen.TargetFrameRate);
    }

    [Fact]
    public void Scene_names_are_listed_in_template_order()
    {
        var rig = new SceneRig();
        rig.Template("B");
        rig.Template("A");
        rig.Template("Pop", overlay: true);

        // The overlay is left out, and B before A shows that the list is not sorted.
        Assert.Equal(["B", "A"], rig.Manager.GetAllSceneNames);
    }
}
