/*
 * Checks how timeline bindings are stored, compared and copied, how clips and bindings reach a
 * playable graph, and how a clip's exposed reference field is read and written by reflection. The
 * binder tests use three static tracks purely as keys and build most binders from short texts
 * through Parse, so two binders can share tracks and objects. The tests that need a running graph
 * set up a Rig, fill its asset and binder, and only then call rig.Player(), because tracks, clips
 * and bindings are handed to the graph when it is built. Later binding changes need
 * RefreshBindings.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class BinderTests
{
    /// <summary>
    /// One instance per letter for the whole class. Parse hands out these same tracks each time, so
    /// entries of two separately parsed binders can match on their track; with new tracks per call
    /// none would.
    /// </summary>
    private static readonly TrackAsset TrackA = new ProbeTrack { Name = "a" };
    private static readonly TrackAsset TrackB = new ProbeTrack { Name = "b" };
    private static readonly TrackAsset TrackC = new ProbeTrack { Name = "c" };

    private static GameObject Obj(string name) => GameObject.CreateTemplate(name);

    [Fact]
    public void Set_replaces_by_track_and_by_id_and_clear_takes_one_id_out()
    {
        var binder = new TimelineAssetBinder();
        GameObject one = Obj("one"), two = Obj("two");
        binder.SetGenericBinding(TrackA, one);
        binder.SetGenericBinding(TrackB, one);
        // TrackA is set a second time. The entry must be overwritten where it stands: the list
        // keeps two entries with TrackA still in front, where an append would give three.
        binder.SetGenericBinding(TrackA, two);
        Assert.Equal([new TimelineBind(TrackA, two), new TimelineBind(TrackB, one)], binder.bindings);
        Assert.Same(two, binder.GetGenericBinding(TrackA));
        Assert.Null(binder.GetGenericBinding(TrackC));

        binder.SetReferenceValue(new ExposedName(1), one);
        binder.SetReferenceValue(new ExposedName(2), one);
        binder.SetReferenceValue(new ExposedName(1), two);
        Assert.Same(two, binder.GetReferenceValue(new ExposedName(1), out bool valid));
        Assert.True(valid);
        // Id 3 was never set. The variable still holds true from the lookup above, so this call
        // itself has to turn it to false.
        Assert.Null(binder.GetReferenceValue(new ExposedName(3), out valid));
        Assert.False(valid);

        // Takes out id 1 alone. Id 2 stays with object one, although id 1 pointed to that same
        // object before it was replaced.
        binder.ClearReferenceValue(new ExposedName(1));
        Assert.Equal([new TimelineExposedReference(2, one)], binder.exposedReferences);

        // Keeps the list instances from before the clear. The last check uses them to tell
        // emptying the bindings list in place from swapping in a new one: whoever already holds
        // that list must see it become empty.
        var lists = (binder.bindings, binder.exposedReferences);
        binder.ClearAllBindings();
        Assert.Empty(binder.bindings);
        Assert.Empty(binder.exposedReferences);
        Assert.Same(lists.bindings, binder.bindings);
    }

    [Fact]
    public void A_destroyed_object_counts_as_missing()
    {
        var world = new World();
        var gone = world.CreateObject("gone");
        var binder = new TimelineAssetBinder();
        // The object that will be destroyed is the key of the entry here, not its value. Once it
        // is gone it compares equal to null, so a lookup with null finds the entry.
        binder.SetGenericBinding(gone, TrackA);
        world.DestroyImmediate(gone);
        Assert.Same(TrackA, binder.GetGenericBinding(null));
        // The entry's value is TrackA while the pair searched for has null, and index 0 still
        // comes back: the search goes by key alone.
        Assert.Equal(0, binder.FindBindIndex(new TimelineBind(null, null)));
    }

    /// <summary>
    /// Each row holds two binder texts in Parse notation and the expected answer. The missing and
    /// the extra binding are separate rows, because a comparison that walks the entries of one side
    /// only would get one of them wrong.
    /// </summary>
    public static TheoryData<string, string, bool> Equalities => new()
    {
        { "a1 b2 #1:1", "b2 a1 #1:1", true },  // order does not matter
        { "a1 b2", "a1", false },              // the other lacks a binding
        { "a1", "a1 b2", false },              // the other has an extra one
        { "a1", "a2", false },                 // same track, other object
        { "a1 #1:1", "a1 #1:2", false },       // same id, other value
        { "a1 #1:1", "a1 #2:1", false },       // other id
        { "", "", true },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void Bindings_are_equal_whatever_their_order(string mine, string theirs, bool equal)
    {
        // Both binders must draw on this one dictionary. Obj makes a new object at each call, so
        // with a dictionary each, "a1" would mean two different objects and equal texts would give
        // unequal binders.
        var objects = new Dictionary<string, GameObject> { ["1"] = Obj("1"), ["2"] = Obj("2") };
        Assert.Equal(equal, Parse(mine, objects).AreBindingsEqual(Parse(theirs, objects)));
        Assert.Throws<ArgumentNullException>(() => Parse(mine, objects).AreBindingsEqual(null!));
    }

    [Fact]
    public void Copy_keeps_shared_entries_in_place_appends_new_ones_and_drops_the_rest()
    {
        var objects = new Dictionary<string, GameObject> { ["1"] = Obj("1"), ["2"] = Obj("2") };
        // Traced through the copy: tracks a and c are in both, so they take object 2 and keep the
        // order of this binder, although the other lists c first. Track b and id 2 are missing
        // over there and go. Id 1 takes object 2 in place, and id 3 is appended.
        var mine = Parse("a1 b1 c1 #1:1 #2:1", objects);
        var asset = new TimelineAsset("kept");
        // The asset and the wrap mode are set on the receiving binder only, so the checks at the
        // end show that copying touches the entries and nothing else.
        mine.timelineAsset = asset;
        mine.extrapolationMode = TimelineWrapMode.Loop;
        var theirs = Parse("c2 a2 #3:2 #1:2", objects);

        mine.CopyBindingsFrom(theirs);

        Assert.Equal(Parse("a2 c2 #1:2 #3:2", objects).bindings, mine.bindings);
        Assert.Equal(Parse("a2 c2 #1:2 #3:2", objects).exposedReferences, mine.exposedReferences);
        Assert.Same(asset, mine.timelineAsset);
        Assert.Equal(TimelineWrapMode.Loop, mine.extrapolationMode);
    }

    [Fact]
    public void Text_forms()
    {
        var binder = Parse("a1 #7:1", new Dictionary<string, GameObject> { ["1"] = Obj("one") });
        binder.SetGenericBinding(TrackB, null);
        // The first line is the asset's name, empty here as no asset is set, hence the leading
        // line break. Bindings follow, then references, one to a line. Objects print by name,
        // "one" and not the key "1", and a null object leaves nothing after the colon and space.
        Assert.Equal("\nbindKey: a, bindObject: one\nbindKey: b, bindObject: \npropertyName: 7, propertyValue: one", binder.ToString());
        binder.timelineAsset = new TimelineAsset("intro");
        Assert.StartsWith("intro\n", binder.ToString());
    }

    /// <summary>"a1" binds track a to object 1; "#7:1" sets id 7 to object 1.</summary>
    private static TimelineAssetBinder Parse(string text, Dictionary<string, GameObject> objects)
    {
        var binder = new TimelineAssetBinder();
        // Dropping empty pieces makes an empty text give an empty binder, which the last row of
        // Equalities needs. A kept empty piece would fail at part[0] below.
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part[0] == '#')
            {
                // For "#7:1" the mark is cut off and "7:1" splits into the id 7 and the object key
                // "1". A key that the dictionary lacks throws.
                var pieces = part[1..].Split(':');
                binder.SetReferenceValue(new ExposedName(int.Parse(pieces[0], System.Globalization.CultureInfo.InvariantCulture)), objects[pieces[1]]);
            }
            else
            {
                // The first character picks the track, with any letter other than a and b giving
                // TrackC, and the rest is the object key: "c2" binds TrackC to object 2.
                var track = part[0] switch { 'a' => TrackA, 'b' => TrackB, _ => TrackC };
                binder.SetGenericBinding(track, objects[part[1..]]);
            }
        }

        return binder;
    }
}

public sealed class TrackFrameworkTests
{
    [Fact]
    public void A_new_clip_is_one_second_and_learns_its_timeline_clip_when_built()
    {
        // A length other than one second, so that the end and duration read further down cannot
        // come from the default duration.
        using var rig = new Rig(length: 2.5);
        var asset = (ProbeClip)rig.Track.Clips[0].Asset!;
        // Adding a clip to a track does not tell the asset about its timeline clip. That happens
        // while the graph is built, so parentClip is null here and set after rig.Player().
        Assert.Null(asset.parentClip);
        Assert.Equal(1.0, rig.Track.AddClip(new ProbeClip()).Duration);
        Assert.Equal(Engine.Timeline.ClipCapabilities.Extrapolation, rig.Track.Clips[0].Capabilities);

        using var player = rig.Player();
        Assert.Same(rig.Track.Clips[0], asset.parentClip);
        Assert.Equal((0.0, 2.5, 2.5), (asset.StartTime, asset.EndTime, asset.ClipDuration));
        // The track holds two probe clips by now, so this also relies on the graph listing the
        // first clip's playable before the second's.
        Assert.Same(asset, ((ProbeBehaviour)player.Graph.Playables.First(p => p.GetBehaviour() is ProbeBehaviour).GetBehaviour()!).ClipReference);
    }

    [Fact]
    public void A_clip_whose_behaviour_is_not_the_library_base_is_a_cast_failure()
    {
        var graph = PlayableGraph.Create("g");
        // The failing cast sits in the inherited CreatePlayable, which checks what the
        // CreateScriptPlayable override returned. No player or rig is needed to reach it.
        Assert.Throws<InvalidCastException>(() => new WrongClip().CreatePlayable(graph, null));
    }

    [Fact]
    public void Generic_binding_depends_on_the_resolver()
    {
        using var rig = new Rig();
        var director = rig.World.CreateObject("director").AddComponent<TimelineRunner>();
        var other = rig.World.CreateObject("other");
        // The track now has two bindings at once: rig.Target in the binder and this object in the
        // director. The calls below differ only in the resolver, which alone decides the answer; a
        // player or null resolves to null.
        director.SetBinding(rig.Track, other);
        using var player = rig.Player();

        Assert.Same(rig.Target, PlayableGraphExtensions.GetGenericBinding(rig.Binder, rig.Track));
        Assert.Same(other, PlayableGraphExtensions.GetGenericBinding(director, rig.Track));
        Assert.Null(PlayableGraphExtensions.GetGenericBinding(player, rig.Track));
        Assert.Null(PlayableGraphExtensions.GetGenericBinding(null, rig.Track));
    }

    [Fact]
    public void Binding_update_hands_outputs_their_object_and_adds_receivers()
    {
        using var rig = new Rig();
        var signals = rig.Asset.CreateTrack<SignalTrack>("signals");
        var receiver = rig.World.CreateObject("receiver").AddComponent<SignalReceiver>();
        rig.Binder.SetGenericBinding(signals, receiver);
        var animation = rig.Asset.CreateTrack<AnimationTrack>("anim");
        var animator = rig.World.CreateObject("animated").AddComponent<Animator>();
        rig.Binder.SetGenericBinding(animation, animator);
        using var player = rig.Player();

        // Keyed by track name, so the names of the outputs must differ; a duplicate would throw
        // here.
        var outputs = player.Graph.Outputs.ToDictionary(o => o.Name);
        Assert.Same(rig.Target, outputs["probe"].UserData);
        Assert.Same(receiver, outputs["signals"].UserData);
        Assert.Contains(receiver, outputs["signals"].Receivers);
        Assert.Same(animator, outputs["anim"].Target);

        // The binder accepts an object of the wrong type. The cast fails only when RefreshBindings
        // hands the object to the animation output, which needs an Animator.
        rig.Binder.SetGenericBinding(animation, rig.Target);
        Assert.Throws<InvalidCastException>(player.RefreshBindings);
    }

    private sealed class WrongClip : TimelineClipBase
    {
        public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<PlayableBehaviour>.Create(graph);
    }
}

public sealed class ExposedReferenceInfoTests
{
    [Fact]
    public void The_field_is_read_and_written_on_the_clip_asset_unless_another_owner_is_given()
    {
        var track = new TimelineAsset("t").CreateTrack<ProbeTrack>("probe");
        var asset = new ReferencingClip { Source = new ExposedReference<GameObject>(new ExposedName(42)) };
        var clip = track.AddClip(asset);
        var field = typeof(ReferencingClip).GetField(nameof(ReferencingClip.Source))!;
        var info = new ExposedReferenceInfo { ClipIndex = 0, Clip = clip, FieldInfo = field };

        Assert.Equal(new ExposedName(42), info.GetName());
        // No owner was given, so the info falls back on the clip's own asset.
        Assert.Same(asset, info.FieldOwner);
        info.SetExposedReference(new ExposedReference<GameObject>(new ExposedName(7)));
        Assert.Equal(new ExposedName(7), asset.Source.Name);

        var holder = new ReferencingClip();
        // With an owner given, the write goes to the holder. The clip's asset keeps the 7 written
        // before, which the last check confirms next to the new 9.
        var other = new ExposedReferenceInfo { Clip = clip, FieldInfo = field, FieldOwner = holder };
        other.SetExposedReference(new ExposedReference<GameObject>(new ExposedName(9)));
        Assert.Equal((new ExposedName(9), new ExposedName(7)), (holder.Source.Name, asset.Source.Name));
    }

    private sealed class ReferencingClip : TimelineClipBase
    {
        /// <summary>
        /// Has to stay public: GetField with only a name finds public fields and would otherwise
        /// return null.
        /// </summary>
        public ExposedReference<GameObject> Source;

        public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<Zandrel.Timeline.Utils.PlayableBehaviourBase>.Create(graph);
    }
}
