using System.Numerics;

namespace Engine;

/// <summary>
/// The physics scene's grid over world x and y: each collider's box is filed in every cell it overlaps, and a
/// cast gathers the boxes filed along its path. Only which boxes are tested depends on it, never a result.
/// </summary>
/// <remarks>
/// Cells outside the grid are folded onto its edge cells, for the boxes and the casts alike; since that folding
/// never changes which of two ranges comes first, a box and a path that overlap always share a cell, wherever
/// they lie. A grid laid over a board of blocks and cast at along the view finds a handful of boxes per cast.
/// The path is cut to the box around every collider (grown by the cast's radius) before it is mapped to cells.
/// </remarks>
internal sealed class ColliderGrid
{
    // Along one axis at most; a board of 64 x 64 blocks gets about 32 x 32 cells.
    private const int MaxCellsPerAxis = 128;

    // Cut paths and ranges are widened by this much (and a share of the coordinates' size), so rounding in the
    // grid's own arithmetic never leaves out a box the exact test would touch.
    private const double Margin = 1e-3;
    private const double RelativeMargin = 1e-5;

    private readonly double originX;
    private readonly double originY;
    private readonly double cellSize;
    private readonly int columns;
    private readonly int rows;
    private readonly List<Collider>?[] cells;
    private readonly int laidOverCount;
    private int beyondEdges;

    // Every box filed since the grid was laid lies in here.
    private Vector3 allMin;
    private Vector3 allMax;

    private ColliderGrid(double originX, double originY, double cellSize, int columns, int rows, int laidOverCount)
    {
        this.originX = originX;
        this.originY = originY;
        this.cellSize = cellSize;
        this.columns = columns;
        this.rows = rows;
        this.laidOverCount = laidOverCount;
        cells = new List<Collider>?[columns * rows];
        allMin = new Vector3(float.PositiveInfinity);
        allMax = new Vector3(float.NegativeInfinity);
    }

    /// <summary>A grid sized to the colliders' current boxes, with every collider filed.</summary>
    public static ColliderGrid Over(List<Collider> colliders, PhysicsScene.Box[] bounds)
    {
        double minX = double.PositiveInfinity, minY = double.PositiveInfinity;
        double maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
        double sizeSum = 0;
        int finite = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            ref readonly var b = ref bounds[i];
            if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Min.Y) || !float.IsFinite(b.Max.X) || !float.IsFinite(b.Max.Y))
            {
                continue;
            }

            minX = Math.Min(minX, b.Min.X);
            minY = Math.Min(minY, b.Min.Y);
            maxX = Math.Max(maxX, b.Max.X);
            maxY = Math.Max(maxY, b.Max.Y);
            sizeSum += ((double)b.Max.X - b.Min.X + b.Max.Y - b.Min.Y) / 2;
            finite++;
        }

        if (finite == 0)
        {
            minX = minY = 0;
            maxX = maxY = 1;
            sizeSum = 1;
            finite = 1;
        }

        // Cells about twice a typical box, so a box sits in at most four of them.
        double width = maxX - minX, height = maxY - minY;
        double cell = Math.Max(2 * sizeSum / finite, Math.Max(width, height) / MaxCellsPerAxis);
        if (!(cell > 1e-6))
        {
            cell = Math.Max(Math.Max(width, height), 1.0);
        }

        int columns = Math.Clamp((int)Math.Ceiling(width / cell), 1, MaxCellsPerAxis);
        int rows = Math.Clamp((int)Math.Ceiling(height / cell), 1, MaxCellsPerAxis);
        var grid = new ColliderGrid(minX, minY, cell, columns, rows, colliders.Count);
        for (int i = 0; i < colliders.Count; i++)
        {
            grid.File(colliders[i], bounds[i].Min, bounds[i].Max);
        }

        return grid;
    }

    /// <summary>Many more colliders than it was laid over, or many beyond its edges: time to lay a new one.</summary>
    public bool IsOutgrown(int count) => count > (2 * laidOverCount) + 64 || beyondEdges > (count / 4) + 16;

    /// <summary>Takes every collider out of the grid (before a new one is laid).</summary>
    public void Clear(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            Unfile(colliders[i]);
        }
    }

    /// <summary>Files (or files again) a collider under its current box.</summary>
    public void File(Collider c, Vector3 min, Vector3 max)
    {
        allMin = Vector3.Min(allMin, min);
        allMax = Vector3.Max(allMax, max);
        int x0 = Column(min.X), x1 = Column(max.X), y0 = Row(min.Y), y1 = Row(max.Y);
        if (c.gridX0 == x0 && c.gridX1 == x1 && c.gridY0 == y0 && c.gridY1 == y1)
        {
            return;
        }

        Unfile(c);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                (cells[(y * columns) + x] ??= []).Add(c);
            }
        }

        c.gridX0 = x0;
        c.gridX1 = x1;
        c.gridY0 = y0;
        c.gridY1 = y1;
        c.gridBeyondEdges = min.X < originX || min.Y < originY || max.X > originX + (columns * cellSize) || max.Y > originY + (rows * cellSize);
        if (c.gridBeyondEdges)
        {
            beyondEdges++;
        }
    }

    public void Unfile(Collider c)
    {
        if (c.gridX0 < 0)
        {
            return;
        }

        for (int y = c.gridY0; y <= c.gridY1; y++)
        {
            for (int x = c.gridX0; x <= c.gridX1; x++)
            {
                var cell = cells[(y * columns) + x];
                int at = cell?.IndexOf(c) ?? -1;
                if (at >= 0)
                {
                    // Order within a cell carries no meaning: the cast sorts what it gathers.
                    cell![at] = cell[^1];
                    cell.RemoveAt(cell.Count - 1);
                }
            }
        }

        if (c.gridBeyondEdges)
        {
            beyondEdges--;
        }

        c.gridX0 = -1;
        c.gridBeyondEdges = false;
    }

    /// <summary>
    /// The scene indexes of the colliders filed along the path of a sphere of <paramref name="grow"/> radius
    /// from <paramref name="origin"/> along the unit <paramref name="dir"/>, each once, in no order.
    /// </summary>
    public void Gather(Vector3 origin, Vector3 dir, float grow, float maxDistance, int stamp, List<int> into)
    {
        if (!ClipToAll(origin, dir, grow, maxDistance, out double t0, out double t1))
        {
            return;
        }

        double ax = origin.X + (dir.X * t0), bx = origin.X + (dir.X * t1);
        double ay = origin.Y + (dir.Y * t0), by = origin.Y + (dir.Y * t1);
        double size = Math.Max(Math.Max(Math.Max(Math.Abs(ax), Math.Abs(bx)), Math.Max(Math.Abs(ay), Math.Abs(by))), MaxAbs(origin));
        double widen = grow + Margin + (RelativeMargin * size);
        int x0 = Column(Math.Min(ax, bx) - widen), x1 = Column(Math.Max(ax, bx) + widen);
        int y0 = Row(Math.Min(ay, by) - widen), y1 = Row(Math.Max(ay, by) + widen);
        if (!double.IsFinite(widen))
        {
            // An endless stretch (boxes without finite bounds): every cell.
            (x0, x1, y0, y1) = (0, columns - 1, 0, rows - 1);
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = cells[(y * columns) + x];
                if (cell is null)
                {
                    continue;
                }

                for (int i = 0; i < cell.Count; i++)
                {
                    var c = cell[i];
                    if (c.castStamp != stamp)
                    {
                        c.castStamp = stamp;
                        into.Add(c.sceneIndex);
                    }
                }
            }
        }
    }

    // The stretch of the path that can reach any filed box: the ray from its start (up to the cast's distance)
    // against the box around all of them, grown by the radius and the margin. False when it misses that box.
    private bool ClipToAll(Vector3 origin, Vector3 dir, float grow, float maxDistance, out double t0, out double t1)
    {
        t0 = 0;
        t1 = maxDistance;
        double reach = grow + Margin + (RelativeMargin * MaxAbs(origin));
        return Slab(origin.X, dir.X, allMin.X, allMax.X, reach, ref t0, ref t1)
            && Slab(origin.Y, dir.Y, allMin.Y, allMax.Y, reach, ref t0, ref t1)
            && Slab(origin.Z, dir.Z, allMin.Z, allMax.Z, reach, ref t0, ref t1);
    }

    private static bool Slab(double o, double d, double min, double max, double reach, ref double t0, ref double t1)
    {
        if (!(min <= max))
        {
            // Nothing filed yet, or boxes without finite bounds: no cut.
            return true;
        }

        double widen = reach + (RelativeMargin * Math.Max(Math.Abs(min), Math.Abs(max)));
        double lo = min - widen, hi = max + widen;
        if (Math.Abs(d) < 1e-12)
        {
            return o >= lo && o <= hi;
        }

        double a = (lo - o) / d, b = (hi - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }

    private static double MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    private int Column(double x) => Cell(x, originX, columns);

    private int Row(double y) => Cell(y, originY, rows);

    private int Cell(double v, double origin, int count)
    {
        double at = Math.Floor((v - origin) / cellSize);
        if (!(at >= 0))
        {
            return 0;
        }

        return at >= count - 1 ? count - 1 : (int)at;
    }
}
