/*
 * Checks that the marker drawer keeps a reference to the caller's list, stores the scale settings
 * passed with it, and falls back to an empty list on null.
 */
using Code.Debug;
using Engine;

namespace MirelCommon.Tests.Diagnostics;

public sealed class DebugMarkersTests
{
    [Fact]
    public void The_drawer_shares_the_list_it_is_given_and_makes_one_when_given_none()
    {
        _ = new World();
        var drawer = new GameObject("Markers").AddComponent<DebugMarkersRuntimeDrawer>();
        Assert.Equal((true, 0.22f, 1.1f), (drawer.UseScreenSpaceScale, drawer.ScreenSpaceScale, drawer.WorldSpaceScale));

        var list = new List<DebugMarkersRuntimeDrawer.MarkerRenderData>();
        drawer.SetMarkers(list, false, 0.5f, 2f);
        // Added after SetMarkers, so it shows up only if the list was not copied.
        list.Add(new DebugMarkersRuntimeDrawer.MarkerRenderData { note = "spawn" });
        Assert.Equal("spawn", Assert.Single(drawer.Markers).note);
        Assert.Equal((false, 0.5f, 2f), (drawer.UseScreenSpaceScale, drawer.ScreenSpaceScale, drawer.WorldSpaceScale));

        drawer.SetMarkers(null, true, 0.22f, 1.1f);
        Assert.Empty(drawer.Markers);
    }
}
