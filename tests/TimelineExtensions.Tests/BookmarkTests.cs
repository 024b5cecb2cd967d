/*
 * Checks how bookmarks, which are markers on timeline tracks, are looked up, where the stretch
 * after one ends, and when playback reports them or pauses on them. The lookup tests build a bare
 * TimelineAsset and place markers with Mark. The playback tests run a Rig, whose step is a quarter
 * second unless another is given, and compare the recorded events as text. EngineRig puts an
 * engine director and the bookmark component on one object and writes their events to a list in
 * the order they come.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class BookmarkTests
{
    private const BookmarkOnReachBehaviour Pause = BookmarkOnReachBehaviour.Pause;
    private const BookmarkOnReachBehaviour Continue = BookmarkOnReachBehaviour.Continue;

    private static TimelineBookmark Mark(TrackAsset track, string name, double time, BookmarkOnReachBehaviour onReach = Pause)
    {
        var b = track.CreateMarker<TimelineBookmark>(time);
        b.Name = name;
        b.onReach = onReach;
        return b;
    }

    [Theory]
    [InlineData(2.0, 60.0, 5.0 - (1.0 / 60.0))] // the frame before the next bookmark
    [InlineData(5.0, 60.0, 8.0)]                // the last bookmark: the timeline's duration
    [InlineData(0.0, 30.0, 2.0 - (1.0 / 30.0))] // the nearest later one wins, not the first listed
    public void End_of_a_bookmark_stretch(double target, double frameRate, double end)
    {
        var asset = new TimelineAsset("t") { FrameRate = frameRate };
        var track = asset.CreateTrack<ProbeTrack>("probe");
        // Gives the asset its 8 s length, which is the expected end for the last bookmark.
        track.AddClip(new ProbeClip()).Duration = 8.0;
        // Created out of time order and over two tracks. From 0 the later bookmarks are 5 and 2,
        // and 2 must win although 5 was made first: at 30 frames a second the stretch ends at 2 -
        // 1/30, about 1.967.
        Mark(track, "at5", 5.0);
        Mark(track, "at0", 0.0);
        Mark(asset.CreateTrack<ProbeTrack>("other"), "at2", 2.0);
        asset.GetBookmarks(out List<TimelineBookmark> all);
        Assert.Equal(end, asset.GetBookmarkEndTime(all.First(b => b.Time == target)), 9);
    }

    [Fact]
    public void Bookmarks_are_found_on_every_output_track_in_order_and_other_markers_are_skipped()
    {
        var asset = new TimelineAsset("t");
        var group = asset.CreateTrack<GroupTrack>("group");
        var nested = asset.CreateTrack<ProbeTrack>("nested", group);
        Mark(nested, "n", 3);
        // Another kind of marker, earlier than each bookmark here. It must not show up in the
        // list.
        asset.CreateMarker<SignalMarker>(1);
        Mark(asset.MarkerTrack!, "own", 2);
        Mark(nested, "dup", 4);
        Mark(nested, "dup", 5);

        asset.GetBookmarks(out List<TimelineBookmark> list);
        Assert.Equal(["own", "n", "dup", "dup"], list.Select(b => b.Name));
        // Two bookmarks share this name and the lookup gives the first in the list, the one at 4.
        // Names are compared with case, so "DUP" finds nothing.
        Assert.Equal(4.0, asset.GetBookmark("dup")!.Time);
        Assert.Null(asset.GetBookmark("DUP"));
        // This overload is keyed by name, so the doubled "dup" makes it throw, while the list
        // above keeps both. The typed discard is what selects the overload.
        Assert.Throws<ArgumentException>(() => asset.GetBookmarks(out Dictionary<string, TimelineBookmark> _));
        Assert.Equal(NotificationFlags.Retroactive, ((ITimelineNotification)list[0]).Flags);
    }

    [Fact]
    public void A_play_from_the_start_reaches_a_bookmark_in_its_first_frame()
    {
        using var rig = new Rig(1.0, ("early", 0.1, Continue));
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.Play();
        rig.Step(6); // to the end, paused there
        // The first run passed "early" too. Its events are thrown away here, or the check below
        // could succeed on the old entry.
        rig.TakeEvents();
        player.PlayFromStart();
        // One step runs from 0 to 0.25 and so passes the bookmark at 0.1.
        rig.Step();
        Assert.Contains("reached early", rig.TakeEvents(), StringComparison.Ordinal);
    }

    /// <summary>An engine director with the bookmark component, on a 4 s probe timeline.</summary>
    private static (Rig Rig, TimelineRunner Director, TimelineBookmarkComponent Bookmarks, List<string> Seen) EngineRig()
    {
        var rig = new Rig(4.0, ("early", 0.5, Pause), ("a", 1.0, Pause), ("go", 1.5, Continue), ("b", 2.0, Pause));
        var go = rig.World.CreateObject("director");
        var director = go.AddComponent<TimelineRunner>();
        director.Asset = rig.Asset;
        director.WrapMode = TimelineWrapMode.Hold;
        director.SetBinding(rig.Track, rig.Target);
        // Comes after the director on the same object, because adding the component where there is
        // none logs an error.
        var bookmarks = go.AddComponent<TimelineBookmarkComponent>();
        var seen = new List<string>();
        // The time is read inside the handler, so the text shows where the director stands when
        // the event is raised: for a pausing bookmark that is its own time, not the overshoot.
        bookmarks.OnReachBookmark += b => seen.Add("reached " + b.Name + " at " + director.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bookmarks.OnPlayBookmark += b => seen.Add("played " + b.Name + " " + director.State);
        // The rig passes to the caller, who has to dispose it.
        return (rig, director, bookmarks, seen);
    }

    [Fact]
    public void Under_the_engine_director_a_bookmark_play_skips_its_own_and_earlier_ones_and_pauses_on_the_next()
    {
        var (rig, director, bookmarks, seen) = EngineRig();
        using (rig)
        {
            bookmarks.Play("a");
            rig.Step(2); // 1.25, 1.5
            Assert.Equal(["played a Playing", "reached go at 1.5"], seen);
            Assert.Equal(DirectorState.Playing, director.State);

            rig.Step(2, 0.3f); // 1.8, then 2.1 passes 2.0: paused back on its frame
            Assert.Equal("reached b at 2", seen[^1]);
            // 12 is the probe clip's offset 10 plus the time 2.0. The object is drawn back to the
            // bookmark's frame too and does not stay at 12.1.
            Assert.Equal((DirectorState.Paused, 12f), (director.State, rig.X));

            director.Stop(); // forgets the starting bookmark: a new play reaches every bookmark
            Assert.Null(bookmarks.PlayingMarker);
            director.InitialTime = 0;
            director.Time = 0;
            director.Play();
            // Two steps end exactly on 0.5, so a bookmark counts as reached when the time equals
            // its own.
            rig.Step(2);
            Assert.Equal("reached early at 0.5", seen[^1]);
        }
    }

    [Fact]
    public void The_bookmark_component_fails_with_its_texts()
    {
        var (rig, _, bookmarks, _) = EngineRig();
        using (rig)
        {
            var e = Assert.Throws<ArgumentException>(() => bookmarks.Play("nowhere"));
            // The exception carries its whole text as ParamName, so that is compared and not
            // Message.
            Assert.Equal("Cannot find bookmark: nowhere", e.ParamName);

            var errors = new List<string>();
            void Listen(LogMessage m) => errors.Add(m.Message);
            Log.AddListener(Listen);
            try
            {
                rig.World.CreateObject("lonely").AddComponent<TimelineBookmarkComponent>();
            }
            finally
            {
                // Log is shared beyond this test, so the listener must go even when the body
                // throws.
                Log.RemoveListener(Listen);
            }

            Assert.Contains(errors, m => m.Contains("Timeline shouldn't be null at BookmarkComponent", StringComparison.Ordinal));
        }
    }
}
