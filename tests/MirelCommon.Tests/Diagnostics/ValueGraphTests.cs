/*
 * Checks the value graph at two levels: the plain arithmetic of its series and its sample-to-pixel
 * mapping, and whole frames drawn through a headless host. The frame tests build graphs through
 * GraphRig, step its host, then read the graph's texture or the drawing calls that the rig
 * recorded. Expected rows are often taken from ValueGraph.MapY, so those tests depend on the
 * mapping that the theories here pin down.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace MirelCommon.Tests.Diagnostics;

/// <summary>The value graph: its ring buffers, its stacking on the screen, its image and its legend.</summary>
[Collection("Statics")]
public sealed class ValueGraphTests
{
    [Fact]
    public void Graphs_stack_upwards_from_the_bottom_right_skipping_those_placed_by_hand()
    {
        using var rig = new GraphRig(1080, 1920);
        var first = rig.Graph();
        var manual = rig.Graph(g => g.AutoPositionStacked = false);
        var third = rig.Graph();
        rig.Host.Step();

        // The y axis runs downwards. A height of 200 and a gap of 8 give 1920 - 208 = 1712, and
        // the next graph sits another 208 higher at 1504. The width is 1080 less 8 on either side.
        Assert.Equal(new Vector2(8, 1712), first.Position);
        Assert.Equal(new Vector2(8, 1504), third.Position); // the hand-placed graph takes no room
        Assert.Equal(1064, first.GraphWidth);
        Assert.Equal(1064, third.GraphWidth);
        Assert.Equal(Vector2.Zero, manual.Position);
    }

    [Fact]
    public void A_series_is_a_ring_buffer_whose_extremes_only_widen()
    {
        var s = new ValueGraph.Series("s", Color.White, 3, false, -1);
        Assert.Equal(8, s.History.Length); // never fewer than 8 samples
        Assert.Equal(0f, s.Latest());
        for (int i = 1; i <= 10; i++)
        {
            s.Push(i);
        }

        // Pushes 9 and 10 wrapped round and replaced 1 and 2, leaving 3 to 10 and the head on slot
        // 2, the next to be written. Min is still 1 although that sample is gone.
        Assert.Equal((8, 2, 10f), (s.Count, s.Head, s.Latest()));
        Assert.Equal((1f, 10f), (s.Min, s.Max));
        s.RecalculateRange();
        Assert.Equal((3f, 10f), (s.Min, s.Max)); // only what the buffer still holds
    }

    [Theory]
    [InlineData(0, 5, 420, 0)]
    [InlineData(4, 5, 420, 419)]
    [InlineData(1, 5, 420, 105)] // 104.75
    [InlineData(1, 3, 10, 4)]    // 4.5 halves to even
    [InlineData(1, 3, 12, 6)]    // 5.5 halves to even
    public void Samples_spread_over_the_width(int k, int n, int w, int x) => Assert.Equal(x, ValueGraph.SampleX(k, n, w));

    [Theory]
    [InlineData(5f, 200, 0f, 10f, 100)]  // 99.5 halves to even
    [InlineData(-3f, 200, 0f, 10f, 0)]   // clamped
    [InlineData(30f, 200, 0f, 10f, 199)]
    [InlineData(4f, 200, 4f, 4f, 100)]   // an empty range: the middle row
    [InlineData(4f, 201, 3.5f, 4.5f, 100)] // an equal series, widened by half either way
    public void Values_map_to_rows(float value, int height, float min, float max, int row) =>
        Assert.Equal(row, ValueGraph.MapY(value, height, min, max));

    [Fact]
    public void A_new_series_draws_a_flat_line_across_the_whole_width_at_once()
    {
        using var rig = new GraphRig(200, 400);
        var graph = rig.Graph(g =>
        {
            g.AutoPositionStacked = false;
            g.GraphWidth = 64;
            g.GraphHeight = 32;
            g.HistoryLength = 16;
        });
        graph.AddSeries("flat", Color.Red);
        rig.Host.Step();

        var series = graph.SeriesList[0];
        Assert.Equal((float.MaxValue, float.MinValue), (series.Min, series.Max)); // the fill is no pushed value
        // The auto range is the untouched extremes, so the line lies wherever they map it: along one row.
        int row = ValueGraph.MapY(0f, 32, float.MaxValue, float.MinValue);
        for (int x = 0; x < 64; x++)
        {
            Assert.Equal(Color.Red, graph.Texture!.GetPixel(x, row));
        }

        // The background pixel is taken from an edge row that the line does not occupy. Comparing
        // bytes allows for the eight-bit rounding of the 0.5 alpha.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f).ToBytes(), graph.Texture!.GetPixel(10, row == 0 ? 31 : 0).ToBytes()); // elsewhere the background
        Assert.Equal(new Rect(0, 0, 64, 32), rig.Drawn.Textures[^1].Rect);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void A_threshold_from_zero_is_marked_in_the_series_colour_moved_towards_red(float threshold, bool marked)
    {
        using var rig = new GraphRig(200, 400);
        var graph = rig.Graph(g =>
        {
            g.AutoPositionStacked = false;
            g.GraphWidth = 40;
            g.GraphHeight = 40;
            g.AutoScale = false;
            g.FixedMin = -10f;
            g.FixedMax = 10f;
            // Filling the history with 5 draws the series itself on row 29 (0.75 * 39 = 29.25),
            // clear of row 20, where zero maps and the mark is looked for.
            g.DefaultFillValue = 5f;
        });
        graph.AddSeries("t", new Color(0f, 0f, 1f, 1f), threshold: threshold);
        rig.Host.Step();

        int row = ValueGraph.MapY(0f, 40, -10f, 10f);
        var expected = Color.FromBytes(76, 0, 178, 255); // 0 + 255 * 0.3, 255 - 255 * 0.3, truncated
        Assert.Equal(marked, graph.Texture!.GetPixel(20, row).ToBytes() == expected.ToBytes());
    }

    [Fact]
    public void The_legend_names_each_series_with_its_latest_value_and_the_range()
    {
        using var rig = new GraphRig(540, 960);
        var graph = rig.Graph();
        float value = 0f;
        graph.AddSeries("fps", new Color(0f, 1f, 0f, 1f), () => value);
        graph.AddSeries("ms", new Color(1f, 1f, 0f, 1f));
        // Changed after AddSeries, so the legend can only show 60.00 if the getter is called again
        // when sampling.
        value = 59.996f;
        rig.Host.Step();
        graph.Push(1, -2.5f);
        graph.Push(7, 1f); // no such series: ignored
        rig.Host.Step(); // the next sampling tick is yet to come: the legend stays as it was drawn
        for (int i = 0; i < 6; i++)
        {
            rig.Host.Step();
        }

        // Labels pile up over all frames. The last three belong to the latest frame: one for each
        // of the two series, then the range.
        var labels = rig.Drawn.Labels.TakeLast(3).ToList();
        Assert.Equal("fps: 60.00", labels[0].Text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), labels[0].Color);
        Assert.Equal("ms: -2.50", labels[1].Text);
        Assert.Equal("AutoScale: -2.50 \u2013 60.00", labels[2].Text);
        Assert.Equal(Color.White, labels[2].Color);
        Assert.Equal(graph.Position.Y + graph.GraphHeight - 18, labels[2].Rect.Y);
    }

    private sealed class GraphRig : IDisposable
    {
        private readonly List<ValueGraph> made = [];

        public GraphRig(int width, int height)
        {
            Host = new HeadlessHost(0.05f);
            Host.SetScreenSize(width, height);
            // Drawn is set by its initialiser, which runs before this constructor body, so the
            // recorder is ready to be registered.
            Host.World.SetService<IImmediateDrawing>(Drawn);
        }

        public HeadlessHost Host { get; }

        public RecordingImmediateDrawing Drawn { get; } = new();

        public ValueGraph Graph(Action<ValueGraph>? configure = null)
        {
            var go = new GameObject("Graph");
            // The object is inactive while it is configured, so the component comes up with its
            // final size and placement settings rather than the defaults.
            go.SetActive(false);
            var graph = go.AddComponent<ValueGraph>();
            configure?.Invoke(graph);
            go.SetActive(true);
            made.Add(graph);
            return graph;
        }

        public void Dispose()
        {
            // The graphs are destroyed while the host's world still exists; the host goes last.
            foreach (var g in made)
            {
                Host.World.DestroyImmediate(g.GameObject);
            }

            Host.Dispose();
        }
    }
}
