/*
 * Checks that World.Instantiate copies a template's objects and components correctly.
 * BuildTemplate fills a component with many kinds of fields, and AssertCopied compares a clone
 * with it; the main rule is that references into the template's tree must point to the clone's
 * counterpart, while those outside it stay as they are. Tests repeat the cloning many times
 * because the way a type is copied changes after its first clones. Others change the template
 * between clones, read a renderer's own material, or start one clone while another is being
 * created.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class CloneTests
{
    public interface IPing
    {
        int Pings { get; }
    }

    private sealed class Target : Component, IPing
    {
        public int Pings => 1;
    }

    // A value that must be copied for each clone and that holds a reference into the tree.
    public struct Link : ITemplateValue
    {
        public GameObject? To;

        /// <summary>
        /// The remap function takes an object of the template and gives back its counterpart in the
        /// clone, so the new value points into the new tree.
        /// </summary>
        public readonly object CloneForInstance(Func<object?, object?> remap) => new Link { To = (GameObject?)remap(To) };
    }

    /// <summary>
    /// Has fields for the different ways of copying: plain values, a shared material, a spline,
    /// arrays and lists that need their own copy, references inside and outside the tree, and a
    /// value that clones itself. A new kind of field needs a line in both BuildTemplate and
    /// AssertCopied.
    /// </summary>
    private class Everything : Component
    {
        public Vector3 Offset;
        public Color Tint;
        public LayerSide Side;
        public string Label = "";
        public Material? Shared;
        public Spline Path = new();
        public IPing? Inner;
        public IPing? Outer;
        public Target[] Targets = [];
        public float[] Weights = [];
        public List<Vector2> Points = [];
        public List<Target> Linked = [];
        public Link Ref;

        [Configured]
        private readonly List<GameObject> frozen = [];

        /// <summary>
        /// Must not be carried over: the template holds 5 and a clone must start at 0.
        /// </summary>
        [RuntimeOnly]
        public int Counter;

        public List<GameObject> Frozen => frozen;

        public Component? ClonedFrom { get; private set; }

        /// <summary>
        /// Keeps the component passed in, so that AssertCopied can check that it is the template's
        /// own and not another clone.
        /// </summary>
        protected override void OnCloned(Component source) => ClonedFrom = source;
    }

    // Its own type, so its plan is made ahead while the other's goes the usual way.
    private sealed class PreparedEverything : Everything;

    public enum LayerSide
    {
        Front,
        Back,
    }

    private sealed class Spawner : Component
    {
        public GameObject? Template;

        [RuntimeOnly]
        public GameObject? Spawned;

        /// <summary>
        /// Runs while the outer template is still being instantiated, so one clone is made in the
        /// middle of another. Template has to be set beforehand.
        /// </summary>
        protected override void OnCreate() => Spawned = World!.Instantiate(Template!);
    }

    [Fact]
    public void Every_kind_of_configured_field_is_copied_the_way_its_kind_asks()
    {
        var world = new World();
        var e = BuildTemplate<Everything>(world, out var outsideTarget);

        // The first clones of a type are copied by reflection, later ones by compiled code: both must agree.
        for (int n = 0; n < 24; n++)
        {
            AssertCopied(world.Instantiate(e), e, outsideTarget);
        }
    }

    [Fact]
    public async Task A_template_prepared_for_bulk_on_another_thread_is_copied_the_same_from_its_first_clone()
    {
        var world = new World();
        var e = BuildTemplate<PreparedEverything>(world, out var outsideTarget);
        // Awaited before the first clone is made, so the preparation on the other thread is
        // finished when cloning starts on this one.
        await Task.Run(() => e.GameObject.PrepareClones(bulk: true));

        for (int n = 0; n < 3; n++)
        {
            AssertCopied(world.Instantiate(e), e, outsideTarget);
        }
    }

    /// <summary>
    /// One target sits on the template's child and the other on an object outside the tree. Fields
    /// and collections hold both, so that remapped and untouched references are checked side by
    /// side.
    /// </summary>
    private static T BuildTemplate<T>(World world, out Target outsideTarget) where T : Everything, new()
    {
        outsideTarget = world.CreateObject("outside").AddComponent<Target>();
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("child", template);
        var innerTarget = child.AddComponent<Target>();
        var e = template.AddComponent<T>();
        e.Offset = new Vector3(1, 2, 3);
        e.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        e.Side = LayerSide.Back;
        e.Label = "label";
        e.Shared = new Material();
        e.Path.Add(Vector3.One);
        e.Inner = innerTarget;
        e.Outer = outsideTarget;
        e.Targets = [innerTarget, outsideTarget];
        e.Weights = [0.5f, 2f];
        e.Points = [Vector2.UnitX];
        e.Linked = [innerTarget, outsideTarget];
        e.Ref = new Link { To = child };
        e.Frozen.Add(child);
        e.Counter = 5;
        return e;
    }

    private static void AssertCopied(Everything clone, Everything e, Target outsideTarget)
    {
        // Finds the clone's own child and target by position, to compare the remapped references
        // with them.
        var cloneChild = clone.GameObject.Transform.GetChild(0).GameObject;
        var cloneTarget = cloneChild.GetComponent<Target>();

        Assert.Equal(e.Offset, clone.Offset);
        Assert.Equal(e.Tint, clone.Tint);
        Assert.Equal(LayerSide.Back, clone.Side);
        Assert.Equal("label", clone.Label);
        Assert.Same(e.Shared, clone.Shared);
        Assert.NotSame(e.Path, clone.Path);
        Assert.Equal(1, clone.Path.Count);
        Assert.Same(cloneTarget, clone.Inner);
        Assert.Same(outsideTarget, clone.Outer);
        Assert.Equal([cloneTarget!, outsideTarget], clone.Targets);
        Assert.NotSame(e.Weights, clone.Weights);
        Assert.Equal(e.Weights, clone.Weights);
        Assert.NotSame(e.Points, clone.Points);
        Assert.Equal(e.Points, clone.Points);
        Assert.NotSame(e.Linked, clone.Linked);
        Assert.Equal([cloneTarget!, outsideTarget], clone.Linked);
        Assert.Same(cloneChild, clone.Ref.To);
        Assert.Equal([cloneChild], clone.Frozen);
        // A list of its own matters here, since adding to a shared one would change the template
        // and the other clones.
        Assert.NotSame(e.Frozen, clone.Frozen);
        Assert.Equal(0, clone.Counter);
        Assert.Same(e, clone.ClonedFrom);
    }

    [Fact]
    public void A_template_changed_after_many_clones_is_cloned_as_it_now_stands()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("T");
        var holder = template.AddComponent<Everything>();
        var first = new GameObject("first", template);
        holder.Ref = new Link { To = first };
        // Twenty clones take the type past its first, reflective copies before the template is
        // changed, so anything remembered about the old tree would show up afterwards.
        for (int n = 0; n < 20; n++)
        {
            var clone = world.Instantiate(holder);
            Assert.Same(clone.GameObject.Transform.GetChild(0).GameObject, clone.Ref.To);
        }

        // Each change to the tree's make-up, and the same again once it has been cloned often in its new form.
        var second = new GameObject("second", first);
        var target = second.AddComponent<Target>();
        holder.Inner = target;
        var extra = template.AddComponent<Target>();
        // Replaces the holder with a new component of the same type, which now comes after extra
        // in the component order.
        world.DestroyImmediate(holder);
        var kept = template.AddComponent<Everything>();
        kept.Inner = target;
        kept.Targets = [extra, target];
        for (int n = 0; n < 20; n++)
        {
            var root = world.Instantiate(template);
            var clone = root.GetComponent<Everything>()!;
            var cloneTarget = root.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Target>()!;
            Assert.Equal(["first", "second"], [root.Transform.GetChild(0).Name, root.Transform.GetChild(0).GetChild(0).Name]);
            Assert.NotSame(kept, clone);
            Assert.Same(cloneTarget, clone.Inner);
            // The two targets sit at different depths: extra on the root and target on the
            // grandchild. Their order in the array must survive as well.
            Assert.Equal([root.GetComponent<Target>()!, cloneTarget], clone.Targets);
            // If the destroyed holder were still cloned, there would be one component more.
            Assert.Equal(3, root.Components.Count);
        }
    }

    [Fact]
    public void A_cloned_renderer_shares_its_template_materials_until_it_asks_for_its_own()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("T");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.LitColor, "Shared");
        // Reading Material gives the renderer a material of its own, and that one, not the one
        // assigned above, is what the clones start out sharing.
        var templateOwn = renderer.Material;

        // Past the clones made by reflection too, and with the tree cloned by its shape.
        for (int n = 0; n < 20; n++)
        {
            var clone = world.Instantiate(renderer);
            Assert.NotSame(renderer.SharedMaterials, clone.SharedMaterials);
            Assert.Same(templateOwn, clone.SharedMaterial);
            // The first read makes a material for this clone, and the second read must return the
            // same one. The template's material stays as it was, so the next round starts from the
            // same state.
            var own = clone.Material;
            Assert.NotSame(templateOwn, own);
            Assert.Same(own, clone.Material);
            Assert.Same(templateOwn, renderer.Material);
        }
    }

    [Fact]
    public void A_clone_that_instantiates_another_template_while_it_is_created_gets_its_own_copy()
    {
        var world = new World();
        var inner = GameObject.CreateTemplate("Inner");
        var innerChild = new GameObject("innerChild", inner);
        var innerHolder = inner.AddComponent<Everything>();
        innerHolder.Ref = new Link { To = innerChild };

        var outer = GameObject.CreateTemplate("Outer");
        var spawner = outer.AddComponent<Spawner>();
        spawner.Template = inner;
        // Added after the spawner, so the inner template may be cloned before this component's
        // reference is settled. It must still lead to the outer clone's child.
        var outerHolder = outer.AddComponent<Everything>();
        var outerChild = new GameObject("outerChild", outer);
        outerHolder.Ref = new Link { To = outerChild };

        var first = world.Instantiate(spawner);
        var second = world.Instantiate(spawner);

        Assert.Same(first.GameObject.Transform.GetChild(0).GameObject, first.GetComponent<Everything>()!.Ref.To);
        var spawned = first.Spawned!;
        // The inner clone's reference must likewise stay within its own tree, so the two clonings
        // may not share their remapping.
        Assert.Same(spawned.Transform.GetChild(0).GameObject, spawned.GetComponent<Everything>()!.Ref.To);
        Assert.NotSame(first.Spawned, second.Spawned);
    }
}
