/*
 * Keeps series of float samples and draws them as lines into a texture shown on screen. A graph
 * enters a shared list when constructed and leaves it when destroyed, and the list's order decides
 * the stacking. After a frame it places itself, samples the providers if the interval has passed,
 * and replaces the texture if the size changed. A tick only raises a flag; the next immediate-mode
 * draw sees it, repaints the pixels and legend texts, and then shows both. Scaling rests on the
 * running extremes that each series updates as values are pushed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// An on-screen line graph for watching numbers while debugging: series of samples in ring buffers, sampled
/// from providers at a fixed interval of unscaled time (or pushed), drawn into a small texture of its own and
/// shown with a legend in the immediate-mode pass. Graphs stack upwards from the bottom-right corner.
/// </summary>
/// <remarks>
/// After each frame: placement, sampling and texture upkeep. The image is rebuilt at most once per sampling
/// tick, in place in the texture's 8-bit pixels, with integer line drawing. Main thread only.
/// </remarks>
public class ValueGraph : Component
{
    private static readonly List<ValueGraph> all = [];
    /// <summary>
    /// Shared by all graphs as scratch space for legend texts, and cleared before each text.
    /// </summary>
    private static readonly StringBuilder _sb = new();

    public bool AutoSample = true;

    /// <summary>Seconds of unscaled time between sampling ticks.</summary>
    public float SampleInterval = 0.1f;
    /// <summary>
    /// Sets the buffer size of series added later (at least 8) and caps how many of the latest
    /// samples are drawn. Changing it does not resize existing series.
    /// </summary>
    public int HistoryLength = 2000;
    public float DefaultFillValue;

    /// <summary>Top-left corner in immediate-mode screen pixels (y downwards).</summary>
    public Vector2 Position;
    public int GraphWidth = 420;
    public int GraphHeight = 200;
    public bool AutoPositionStacked = true;
    /// <summary>
    /// Acts only while the graph is stacked, and then overwrites GraphWidth on each frame.
    /// </summary>
    public bool StretchWidth = true;
    public int Margin = 8;
    public Color BgColor = new(0f, 0f, 0f, 0.5f);
    public bool AutoScale = true;
    /// <summary>
    /// The fixed bounds apply when AutoScale is off, to series that have no scaling of their own.
    /// </summary>
    public float FixedMin = -1f;
    public float FixedMax = 100f;
    public bool ShowLegend = true;

    [RuntimeOnly]
    private Texture2D? _tex;

    [RuntimeOnly]
    private readonly List<Series> _series = [];
    /// <summary>
    /// The time of the last sampling tick; the repaint itself happens later, when the graph is
    /// drawn.
    /// </summary>
    private float _lastRedrawTime;
    private bool _needsRedraw;
    private Rect _reusableRect;

    // The legend's texts, made again only when the image is (so a steady frame makes no strings).
    [RuntimeOnly]
    private readonly List<string> legendLines = [];
    private string rangeLine = string.Empty;

    /// <summary>
    /// Registering at construction gives the graph its place in the stack before its creation step
    /// has run.
    /// </summary>
    public ValueGraph()
    {
        if (!all.Contains(this))
        {
            all.Add(this);
        }
    }

    /// <summary>Every graph made and not destroyed, in the order they were made.</summary>
    public static IReadOnlyList<ValueGraph> All => all;

    private int yOffset => Margin + 4;

    /// <summary>The graph's image; null before its creation step.</summary>
    internal Texture2D? Texture => _tex;

    internal IReadOnlyList<Series> SeriesList => _series;

    /// <summary>
    /// Returns the index that the other methods take. This class removes no series, so an index
    /// stays valid for the life of the graph.
    /// </summary>
    public int AddSeries(string label, Color color, Func<float>? provider = null, float threshold = -1f, bool normalizeToOwnRange = false, int normalizeAgainstSeriesIndex = -1)
    {
        var series = new Series(label, color, HistoryLength, normalizeToOwnRange, normalizeAgainstSeriesIndex)
        {
            Provider = provider,
            Threshold = threshold,
        };
        // The buffer counts as full from the start, so the line spans the whole width at once and
        // new samples come in from the right. The fill does not touch the series' Min and Max.
        Array.Fill(series.History, DefaultFillValue);
        series.Count = series.History.Length;
        series.Head = 0;
        _series.Add(series);
        return _series.Count - 1;
    }

    /// <summary>
    /// An index outside the list is ignored without an error, as it is in Push and
    /// SetFixedNormalizationRange.
    /// </summary>
    public void SetProvider(int seriesIndex, Func<float>? provider)
    {
        if (seriesIndex >= 0 && seriesIndex < _series.Count)
        {
            _series[seriesIndex].Provider = provider;
        }
    }

    public void Push(int seriesIndex, float value)
    {
        if (seriesIndex >= 0 && seriesIndex < _series.Count)
        {
            _series[seriesIndex].Push(value);
        }
    }

    public void SetFixedNormalizationRange(int seriesIndex, float minValue, float maxValue)
    {
        if (seriesIndex >= 0 && seriesIndex < _series.Count)
        {
            var s = _series[seriesIndex];
            // A fixed range takes precedence over the other two ways of scaling a series.
            s.UseFixedNormalizationRange = true;
            s.FixedNormalizationMin = minValue;
            s.FixedNormalizationMax = maxValue;
        }
    }

    protected override void OnCreate()
    {
        EnsureTex();
        // Series added before this step start over with a full buffer of zeros.
        foreach (var s in _series)
        {
            Array.Clear(s.History);
            s.Count = s.History.Length;
            s.Head = 0;
        }
    }

    protected override void OnDestroyed() => all.Remove(this);

    protected override void OnAfterFrame()
    {
        if (AutoPositionStacked)
        {
            PlaceStacked();
        }

        float now = (float)World!.Clock.UnscaledTime;
        // The next interval counts from this frame and not from the moment it was due: with frames
        // of 30 ms and an interval of 0.1 s, ticks come 120 ms apart.
        if (now - _lastRedrawTime >= SampleInterval)
        {
            _lastRedrawTime = now;
            // Set even when AutoSample is off, so that pushed values also reach the image at the
            // next tick.
            _needsRedraw = true;
            if (AutoSample)
            {
                foreach (var s in _series)
                {
                    if (s.Provider is { } provider)
                    {
                        s.Push(provider());
                    }
                }
            }
        }

        // Checked after placement, because stacking may just have changed GraphWidth. The 32-pixel
        // minimum must match the one in EnsureTex, or a small graph would get a new texture on
        // each frame.
        if (_tex is null || _tex.Width != Math.Max(32, GraphWidth) || _tex.Height != Math.Max(32, GraphHeight))
        {
            EnsureTex();
        }
    }

    protected override void OnDrawImmediate()
    {
        if (_tex is null || _series.Count == 0)
        {
            return;
        }

        // The count comparison catches a series added since the last repaint, which has no legend
        // text yet.
        if (_needsRedraw || legendLines.Count != _series.Count)
        {
            Redraw();
            _needsRedraw = false;
        }

        _reusableRect = new Rect(Position.X, Position.Y, _tex.Width, _tex.Height);
        ImmediateGui.DrawTexture(_reusableRect, _tex);
        if (ShowLegend)
        {
            DrawLegend();
        }
    }

    private void EnsureTex()
    {
        // The old image goes at once; the renderer lets go of its copy once it is no longer drawn.
        _tex = new Texture2D(Math.Max(32, GraphWidth), Math.Max(32, GraphHeight), TextureFormat.Rgba32, "ValueGraph") { PointFilter = true };
        // A new texture holds no graph yet, so it is repainted at the next draw without waiting
        // for a tick.
        _needsRedraw = true;
    }

    /// <summary>Spans the screen less the margins and sits above every stacked graph made before this one.</summary>
    internal void PlaceStacked()
    {
        var screen = World!.Screen;
        if (StretchWidth)
        {
            // On a screen 1920 wide with a margin of 8 this gives 1904, and Position.X below
            // becomes 1920 - 1904 - 8 = 8.
            GraphWidth = Math.Max(1, screen.Width - (2 * Margin));
        }

        float y = screen.Height - GraphHeight - Margin;
        // Stops at this graph, so later ones do not move it. On a screen 1080 high with default
        // sizes, the first graph gets y = 1080 - 200 - 8 = 872 and the second 872 - 208 = 664.
        foreach (var other in all)
        {
            if (other == this)
            {
                break;
            }

            if (other.AutoPositionStacked)
            {
                y -= other.GraphHeight + Margin;
            }
        }

        Position = new Vector2(screen.Width - GraphWidth - Margin, y);
    }

    /// <summary>The smallest Min and largest Max of the series holding samples; (-1, 1) when none does.</summary>
    public (float Min, float Max) GetRangeAcrossSeries()
    {
        // Series with their own scaling count here too, so they also widen the range shared by the
        // others.
        float min = float.MaxValue, max = float.MinValue;
        bool any = false;
        foreach (var s in _series)
        {
            if (s.Count != 0)
            {
                min = MathF.Min(min, s.Min);
                max = MathF.Max(max, s.Max);
                any = true;
            }
        }

        return any ? (min, max) : (-1f, 1f);
    }

    /// <summary>The image row of a value (row 0 at the bottom); the middle row when the range is empty.</summary>
    internal static int MapY(float value, int height, float minVal, float maxVal)
    {
        float range = maxVal - minVal;
        // float.Epsilon is the smallest positive float, so this catches bounds that are
        // practically equal and avoids a division by zero.
        if (MathF.Abs(range) < 8f * float.Epsilon)
        {
            return height / 2;
        }

        // Values outside the range land on the edge rows. For example, 25 in a range of 0 to 100
        // at height 200 gives 0.25 x 199 = 49.75, so row 50.
        return (int)MathF.Round(Math.Clamp((value - minVal) / range, 0f, 1f) * (height - 1));
    }

    internal static (float Min, float Max) Widen(float min, float max)
    {
        // The tolerance grows with the size of the bounds: a flat series at 5 gets 4.5 to 5.5 and
        // is drawn in the middle. The tiny second term is needed for (0, 0), where the relative
        // tolerance is 0 and the strict comparison would fail.
        if (MathF.Abs(max - min) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(min), MathF.Abs(max)), 8f * float.Epsilon))
        {
            return (min - 0.5f, max + 0.5f);
        }

        return (min, max);
    }

    /// <summary>The image column of sample <paramref name="k"/> of <paramref name="n"/> across a width of <paramref name="w"/>.</summary>
    internal static int SampleX(int k, int n, int w) => (int)MathF.Round((w - 1) / (float)(n - 1) * k);

    private void Redraw()
    {
        var tex = _tex!;
        int w = tex.Width, h = tex.Height;
        var pixels = tex.Pixels32;
        var (br, bg, bb, ba) = BgColor.ToBytes();
        // The image is reused, so the background must overwrite all of the previous drawing. A
        // pixel takes four bytes in the order red, green, blue, alpha.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = br;
            pixels[i + 1] = bg;
            pixels[i + 2] = bb;
            pixels[i + 3] = ba;
        }

        var across = GetRangeAcrossSeries();
        var (graphMin, graphMax) = AutoScale ? Widen(across.Min, across.Max) : (FixedMin, FixedMax);
        foreach (var s in _series)
        {
            // A line needs two samples, and SampleX divides by n - 1, so shorter series are
            // skipped.
            int n = Math.Min(s.Count, HistoryLength);
            if (n <= 1)
            {
                continue;
            }

            var (lo, hi) = RangeOf(s, graphMin, graphMax);
            var colour = s.Color.ToBytes();
            int length = s.History.Length;
            // The index of the oldest sample to draw. With length 8, Head 3 and n = 5 it is (3 + 8
            // - 5) % 8 = 6, and the loop reads slots 6, 7, 0, 1, 2.
            int start = ((s.Head + length - n) % length + length) % length;
            int px = 0, py = 0;
            for (int k = 0; k < n; k++)
            {
                int x = SampleX(k, n, w);
                int y = MapY(s.History[(start + k) % length], h, lo, hi);
                if (k > 0)
                {
                    Line(pixels, w, h, px, py, x, y, colour);
                }

                px = x;
                py = y;
            }

            // The marker uses the same scale as its series, so a threshold beyond the range is
            // drawn on the top or bottom row.
            if (s.Threshold >= 0f)
            {
                int row = MapY(s.Threshold, h, lo, hi);
                if (row >= 0 && row < h)
                {
                    var marker = TowardsRed(colour);
                    for (int x = 0; x < w; x++)
                    {
                        Plot(pixels, w, h, x, row, marker);
                    }
                }
            }
        }

        tex.Apply();
        BuildLegend();
    }

    /// <summary>
    /// Picks the first scaling that applies: the fixed range, the extremes of another series, the
    /// series' own extremes, then the graph's range. An index that names no series falls through to
    /// the next choice.
    /// </summary>
    private (float Min, float Max) RangeOf(Series s, float graphMin, float graphMax)
    {
        if (s.UseFixedNormalizationRange)
        {
            return Widen(s.FixedNormalizationMin, s.FixedNormalizationMax);
        }

        if (s.NormalizeAgainstSeriesIndex >= 0 && s.NormalizeAgainstSeriesIndex < _series.Count)
        {
            var other = _series[s.NormalizeAgainstSeriesIndex];
            return Widen(other.Min, other.Max);
        }

        return s.NormalizeToOwnRange ? Widen(s.Min, s.Max) : (graphMin, graphMax);
    }

    /// <summary>
    /// Moves each channel 30% of the way to opaque red, cutting off fractions: opaque cyan (0, 255,
    /// 255, 255) becomes (76, 178, 178, 255).
    /// </summary>
    internal static (byte, byte, byte, byte) TowardsRed((byte R, byte G, byte B, byte A) c) =>
        ((byte)(c.R + ((255 - c.R) * 0.3f)), (byte)(c.G + ((0 - c.G) * 0.3f)), (byte)(c.B + ((0 - c.B) * 0.3f)), (byte)(c.A + ((255 - c.A) * 0.3f)));

    /// <summary>
    /// Bresenham's algorithm, with both end points drawn. dy is kept negative so that one error
    /// term can decide the steps in x and in y; when both tests pass, the step is diagonal.
    /// </summary>
    private static void Line(Span<byte> pixels, int w, int h, int x0, int y0, int x1, int y1, (byte, byte, byte, byte) c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            Plot(pixels, w, h, x0, y0, c);
            if (x0 == x1 && y0 == y1)
            {
                return;
            }

            int e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    private static void Plot(Span<byte> pixels, int w, int h, int x, int y, (byte R, byte G, byte B, byte A) c)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
        {
            return;
        }

        // Rows follow one another without padding: x = 3, y = 2 at width 420 starts at byte (840 +
        // 3) x 4 = 3372.
        int i = ((y * w) + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    /// <summary>
    /// The lines are made in the order of the series, because DrawLegend pairs text and colour by
    /// index.
    /// </summary>
    private void BuildLegend()
    {
        legendLines.Clear();
        foreach (var s in _series)
        {
            _sb.Clear().Append(s.Label).Append(": ").Append(s.Latest().ToString("F2", CultureInfo.InvariantCulture));
            legendLines.Add(_sb.ToString());
        }

        _sb.Clear();
        if (AutoScale)
        {
            // Shows the range before widening, so a flat series at 5 reads 5.00 to 5.00 although
            // it is drawn against 4.5 to 5.5.
            var (min, max) = GetRangeAcrossSeries();
            _sb.Append("AutoScale: ").Append(min.ToString("F2", CultureInfo.InvariantCulture)).Append(" \u2013 ").Append(max.ToString("F2", CultureInfo.InvariantCulture));
        }
        else
        {
            _sb.Append("Fixed: ").Append(FixedMin.ToString("F2", CultureInfo.InvariantCulture)).Append(" \u2013 ").Append(FixedMax.ToString("F2", CultureInfo.InvariantCulture));
        }

        rangeLine = _sb.ToString();
    }

    private void DrawLegend()
    {
        float bottom = Position.Y + _tex!.Height - 18;
        // Entries are 16 pixels apart and start near the top, but move up when they would run into
        // the range line. At height 200 and Position.Y 0, 3 series start at 12, while 12 series
        // start at 182 - 192 = -10.
        float top = MathF.Min(Position.Y + yOffset, bottom - (16 * _series.Count));
        var previous = ImmediateGui.Color;
        for (int i = 0; i < _series.Count && i < legendLines.Count; i++)
        {
            ImmediateGui.Color = _series[i].Color;
            _reusableRect = new Rect(Position.X + Margin + 6, top + (16 * i), 300, 18);
            ImmediateGui.Label(_reusableRect, legendLines[i]);
        }

        // The GUI colour is shared state, so the caller's colour is put back; the range line is
        // drawn in it.
        ImmediateGui.Color = previous;
        _reusableRect = new Rect(Position.X + 6, bottom, 300, 18);
        ImmediateGui.Label(_reusableRect, rangeLine);
    }

    /// <summary>One line of the graph: a ring buffer of samples with its extremes and its scaling.</summary>
    public class Series
    {
        public string Label = "Series";
        public Color Color = new(0f, 1f, 1f, 1f);
        public bool NormalizeToOwnRange;
        public int NormalizeAgainstSeriesIndex = -1;
        public bool UseFixedNormalizationRange;
        public float FixedNormalizationMin;
        public float FixedNormalizationMax = 1f;
        public Func<float>? Provider;
        public float[] History;
        public int Count;
        /// <summary>
        /// The slot the next sample goes into; once the buffer is full it is also the oldest
        /// sample.
        /// </summary>
        public int Head;

        /// <summary>A horizontal marker at this value when it is 0 or more.</summary>
        public float Threshold = -1f;

        public Series(string label, Color color, int historyLen, bool normalizeToOwnRange, int normalizeAgainstSeriesIndex)
        {
            Label = label;
            Color = color;
            NormalizeToOwnRange = normalizeToOwnRange;
            NormalizeAgainstSeriesIndex = normalizeAgainstSeriesIndex;
            FixedNormalizationMin = 0f;
            FixedNormalizationMax = 1f;
            History = new float[Math.Max(8, historyLen)];
            Count = 0;
            Head = 0;
        }

        /// <summary>The extremes of every value pushed since creation or the last <see cref="RecalculateRange"/>.</summary>
        public float Min { get; private set; } = float.MaxValue;

        /// <summary>
        /// Not lowered when a peak is overwritten in the buffer, so an old spike keeps affecting
        /// the scale until RecalculateRange is called.
        /// </summary>
        public float Max { get; private set; } = float.MinValue;

        public void Push(float v)
        {
            History[Head] = v;
            // Wraps to the start: with length 8, a push into slot 7 sets Head to 0.
            Head = (Head + 1) % History.Length;
            Count = Math.Min(Count + 1, History.Length);
            Min = MathF.Min(Min, v);
            Max = MathF.Max(Max, v);
        }

        /// <summary>
        /// Adding the length keeps the index from going negative when Head is 0: with length 8, (0
        /// - 1 + 8) % 8 = 7.
        /// </summary>
        public float Latest() => Count == 0 ? 0f : History[(Head - 1 + History.Length) % History.Length];

        public void RecalculateRange()
        {
            Min = float.MaxValue;
            Max = float.MinValue;
            // Slots fill from index 0, so the first Count slots hold the samples whether or not
            // the buffer has wrapped. Fill values inside them count as samples here.
            for (int i = 0; i < Count; i++)
            {
                Min = MathF.Min(Min, History[i]);
                Max = MathF.Max(Max, History[i]);
            }
        }
    }
}
