/*
 * Checks the orders a world keeps: transforms in scene order, children among their siblings, root
 * canvases and live renderers. Small fixed trees cover the basic rules, while two longer tests
 * apply seeded random operations both to the world and to a plain list kept beside it, then
 * compare the two. Views of children are taken once and must follow later changes, whereas the
 * canvas list is refilled by each call.
 */
using Engine.UI;

namespace Engine.Tests.Core;

public class SceneOrderTests
{
    [Fact]
    public void Scene_order_puts_roots_in_order_parents_before_children_and_siblings_in_order()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var a1 = world.CreateObject("a1", a).Transform;
        var a1x = world.CreateObject("a1x", a1).Transform;
        var a2 = world.CreateObject("a2", a).Transform;
        var b = world.CreateObject("b").Transform;
        var b1 = world.CreateObject("b1", b).Transform;

        // The order a walk of the scene visits them in.
        Transform[] walk = [a, a1, a1x, a2, b, b1];
        for (int i = 0; i < walk.Length; i++)
        {
            for (int j = 0; j < walk.Length; j++)
            {
                // Only signs are compared, as a comparison may return any magnitude. For a1x at 2
                // and b at 4 both sides give -1, and a transform against itself must give 0.
                Assert.Equal(Math.Sign(i.CompareTo(j)), Math.Sign(Transform.CompareSceneOrder(walk[i], walk[j])));
            }
        }

        // Once a2 stands before a1 it must also come before a1x, the child of a1: the order of the
        // siblings under the shared parent decides, not the depth.
        a2.SetSiblingIndex(0);
        Assert.True(Transform.CompareSceneOrder(a2, a1x) < 0);
    }

    [Fact]
    public void The_children_of_a_transform_read_before_it_has_any_follow_those_it_gets()
    {
        var world = new World();
        var parent = world.CreateObject("parent").Transform;
        // Taken while the parent is still childless and read again after two children have
        // arrived, so a fixed empty list returned here would fail the test.
        var view = parent.Children;
        Assert.Equal(0, parent.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(0));

        var child = world.CreateObject("child", parent).Transform;
        var other = world.CreateObject("other").Transform;
        other.SetParent(parent);
        other.SetAsFirstSibling();
        Assert.Equal([other, child], view);
        Assert.Same(child, parent.GetChild(1));
        Assert.Equal(1, child.GetSiblingIndex());
    }

    [Fact]
    public void Children_keep_their_order_however_siblings_leave_move_and_come_back()
    {
        var world = new World();
        var board = world.CreateObject("board").Transform;
        var elsewhere = world.CreateObject("elsewhere").Transform;
        var blocks = new List<Transform>();
        for (int i = 0; i < 200; i++)
        {
            blocks.Add(world.CreateObject("b" + i, board).Transform);
        }

        var expected = new List<Transform>(blocks);
        var random = new Random(5);
        for (int step = 0; step < 2000; step++)
        {
            var t = blocks[random.Next(blocks.Count)];
            // A draw whose guard does not hold changes neither side, so the list and the board
            // stay in step.
            switch (random.Next(4))
            {
                case 0 when t.Parent == board:
                    t.SetParent(elsewhere);
                    expected.Remove(t);
                    break;
                case 1 when t.Parent == elsewhere:
                    t.SetParent(board);
                    expected.Add(t);
                    break;
                case 2 when t.Parent == board:
                    int to = random.Next(expected.Count);
                    t.SetSiblingIndex(to);
                    // The target index counts places with t already taken out, so the removal
                    // comes first. With [x, t, y] and to = 2 the list becomes [x, y] and then [x,
                    // y, t].
                    expected.Remove(t);
                    expected.Insert(Math.Clamp(to, 0, expected.Count), t);
                    break;
                case 3 when t.Parent == board && step % 40 == 0:
                    world.DestroyImmediate(t.GameObject);
                    expected.Remove(t);
                    // Dropped from the blocks as well, so no later step picks a destroyed
                    // transform. At most 50 of the 2000 steps can get here, which leaves at least
                    // 150 of the 200 blocks.
                    blocks.Remove(t);
                    break;
            }
        }

        Assert.Equal(expected, board.Children);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(i, expected[i].GetSiblingIndex());
        }
    }

    [Fact]
    public void Root_canvases_come_in_scene_order_whatever_order_they_came_alive_in()
    {
        var world = new World();
        var first = world.CreateObject("first", ui: true);
        var second = world.CreateObject("second", ui: true);
        // This canvas is added before the one on the first object, so an answer in order of
        // creation would list the two the wrong way round.
        var secondCanvas = second.AddComponent<Canvas>();
        var nested = world.CreateObject("nested", second.Transform, ui: true).AddComponent<Canvas>();
        var firstCanvas = first.AddComponent<Canvas>();
        var roots = new List<Canvas>();

        Canvas.FindRootCanvases(world, roots);
        Assert.Equal([firstCanvas, secondCanvas], roots);

        first.SetActive(false);
        Canvas.FindRootCanvases(world, roots);
        Assert.Equal([secondCanvas], roots);

        // Switching off the outer canvas must not turn the nested one into a root.
        secondCanvas.Enabled = false;
        first.SetActive(true);
        Canvas.FindRootCanvases(world, roots);
        Assert.Equal([firstCanvas], roots);
        Assert.DoesNotContain(nested, roots);

        world.DestroyImmediate(first);
        Canvas.FindRootCanvases(world, roots);
        Assert.Empty(roots);
    }
}

public class LiveRendererTests
{
    [Fact]
    public void The_live_renderers_are_those_active_in_the_hierarchy_and_enabled()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var a = world.CreateObject("a", parent.Transform).AddComponent<MeshRenderer>();
        var b = world.CreateObject("b").AddComponent<SpriteRenderer>();
        Assert.Equal(new RendererComponent[] { a, b }, world.LiveRenderers);

        // The two renderers drop out by different routes: a through its inactive parent, b through
        // its own flag.
        parent.SetActive(false);
        b.Enabled = false;
        Assert.Empty(world.LiveRenderers);

        parent.SetActive(true);
        b.Enabled = true;
        world.DestroyImmediate(a.GameObject);
        Assert.Equal(new RendererComponent[] { b }, world.LiveRenderers);

        // A template never runs, so nothing of it is drawn.
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>();
        Assert.Equal(new RendererComponent[] { b }, world.LiveRenderers);
    }

    [Fact]
    public void Renderers_switched_off_and_on_in_any_order_keep_the_order_they_last_came_alive_in()
    {
        var world = new World();
        var renderers = new List<MeshRenderer>();
        var expected = new List<RendererComponent>();
        for (int i = 0; i < 300; i++)
        {
            renderers.Add(world.CreateObject("r" + i).AddComponent<MeshRenderer>());
            expected.Add(renderers[i]);
        }

        var random = new Random(3);
        for (int step = 0; step < 3000; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            switch (random.Next(4))
            {
                case 0 when r.IsActiveAndEnabled:
                    r.Enabled = false;
                    expected.Remove(r);
                    break;
                case 1 when !r.IsDestroyed && !r.Enabled:
                    r.Enabled = true;
                    // Enabling a renderer on an inactive object does not make it live; it joins
                    // the end of the list only when its object is activated in the next case.
                    if (r.IsActiveAndEnabled)
                    {
                        expected.Add(r);
                    }

                    break;
                case 2 when !r.IsDestroyed:
                    // Read before the toggle, because the old state is lost afterwards. A disabled
                    // renderer is live neither before nor after, and then the expected list stays
                    // as it is.
                    bool wasLive = r.IsActiveAndEnabled;
                    r.GameObject.SetActive(!r.GameObject.ActiveSelf);
                    if (wasLive)
                    {
                        expected.Remove(r);
                    }
                    else if (r.IsActiveAndEnabled)
                    {
                        expected.Add(r);
                    }

                    break;
                case 3 when step % 50 == 0 && !r.IsDestroyed:
                    // Does nothing if the renderer was already off. It stays in the list that
                    // steps draw from, which is why these cases test for destroyed renderers.
                    expected.Remove(r);
                    world.DestroyImmediate(r.GameObject);
                    break;
            }

            // Read now and then, as the renderer does once a frame; removals pile up in between.
            if (step % 37 == 0)
            {
                Assert.Equal(expected, world.LiveRenderers);
            }
        }

        Assert.Equal(expected, world.LiveRenderers);
    }
}
