using System.Numerics;
using Engine;

namespace Code.Debug;

/// <summary>Holds debug markers (a note at a world position, with colours) and the scale to show them at; it draws nothing itself.</summary>
public class DebugMarkersRuntimeDrawer : Component
{
    private List<MarkerRenderData> markers = [];
    private bool useScreenSpaceScale = true;
    private float screenSpaceScale = 0.22f;
    private float worldSpaceScale = 1.1f;

    public IReadOnlyList<MarkerRenderData> Markers => markers;

    public bool UseScreenSpaceScale => useScreenSpaceScale;

    public float ScreenSpaceScale => screenSpaceScale;

    public float WorldSpaceScale => worldSpaceScale;

    /// <summary>Takes the caller's list itself (not a copy), so later changes to it show through <see cref="Markers"/>.</summary>
    public void SetMarkers(List<MarkerRenderData>? sourceMarkers, bool useScreenScale, float screenScale, float worldScale)
    {
        markers = sourceMarkers ?? [];
        useScreenSpaceScale = useScreenScale;
        screenSpaceScale = screenScale;
        worldSpaceScale = worldScale;
    }

    /// <summary>One marker.</summary>
    public sealed class MarkerRenderData
    {
        public string note = string.Empty;
        public Vector3 worldPosition;
        public Color markerColor = Color.White;
        public Color textColor = Color.White;
        public bool preview;
    }
}
