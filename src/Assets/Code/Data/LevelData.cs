using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Glimwell.Data;

/// <summary>
/// The run-time state of one level being played or previewed: its capsules and their queues, the chamber
/// count and colour, and the caches the block simulation scans every frame.
/// </summary>
public sealed class LevelData
{
    public const int MaxQueues = 6;

    // A short last capsule of a colour is raised towards this size by donors that keep at least the minimum.
    private const int TargetTailCapacity = 10;
    private const int MinimumDonorCapacity = 15;

    /// <summary>Every capsule of the level; in deal order once the queues are set up. Never shortened.</summary>
    public List<Capsule> capsulesLeft = [];

    /// <summary>The queues; element 0 of a queue is its head. Emptied queues stay in the list.</summary>
    public List<List<Capsule>> capsuleQueues = [];

    /// <summary>Blocks counted in the chamber.</summary>
    public int pixelsStored;

    public int chamberCapacity;

    public LevelSizePreset sizePreset = LevelSizePreset.Medium;

    public bool chamberCapacityOverridden;

    /// <summary>Seconds the chamber has been over capacity; -1 while not running.</summary>
    public float overflowGraceTimer = -1f;

    /// <summary>The chamber instance.</summary>
    public ChamberRoot? chamberRoot;

    /// <summary>Set once the board is empty.</summary>
    public bool speedupActive;

    /// <summary>Preview capsules shown per queue behind the head.</summary>
    public int visibleCapsuleDepth;

    /// <summary>Queue heads that are not busy.</summary>
    public readonly List<Capsule> activeCapsules = [];

    /// <summary>Capsules within reach that are not busy, depth by depth, queue by queue.</summary>
    public readonly List<Capsule> fillableCapsules = [];

    /// <summary>Capsules being completed or moved up.</summary>
    public readonly HashSet<Capsule> busyCapsules = [];

    private Color chamberPixelColorSum;

    /// <summary>Mean colour of the chamber's blocks with alpha 1; clear when it is empty.</summary>
    public Color ChamberPixelColor { get; private set; }

    /// <summary>How deep behind the heads capsules may be filled: only during the board-clear speed-up.</summary>
    public int ReachableDepth => speedupActive ? visibleCapsuleDepth : 0;

    public void AddChamberPixel(Color color)
    {
        pixelsStored++;
        chamberPixelColorSum += color;
        ChamberPixelColor = MeanChamberColor();
    }

    /// <summary>Takes back a block added with <see cref="AddChamberPixel"/>.</summary>
    public void RemoveChamberPixel(Color color)
    {
        pixelsStored--;
        var s = chamberPixelColorSum;
        chamberPixelColorSum = new Color(s.R - color.R, s.G - color.G, s.B - color.B, s.A - color.A);
        if (pixelsStored == 0)
        {
            ChamberPixelColor = Color.Clear;
            chamberPixelColorSum = Color.Clear;
        }
        else
        {
            ChamberPixelColor = MeanChamberColor();
        }
    }

    public void ClearChamberPixels()
    {
        pixelsStored = 0;
        ChamberPixelColor = Color.Clear;
        chamberPixelColorSum = Color.Clear;
    }

    // The count can be pushed to 0 or below (a lost level marks it -1), so there is no mean to take then.
    private Color MeanChamberColor()
    {
        if (pixelsStored <= 0)
        {
            return Color.Clear;
        }

        float n = pixelsStored;
        var s = chamberPixelColorSum;
        return new Color(s.R / n, s.G / n, s.B / n, 1f);
    }

    /// <summary>
    /// Orders <see cref="capsulesLeft"/> by the mode and deals it round-robin into the queues; with fewer
    /// capsules than queues the level starts with fewer queues.
    /// </summary>
    public void InitCapsuleQueues(int queueCount, CapsuleOrderMode orderMode, Color[]? capsulePalette, CapsuleOrderEntry[]? capsuleOrder, int randomSeed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCount, 1);

        capsuleQueues.Clear();
        for (int q = 0; q < queueCount; q++)
        {
            capsuleQueues.Add([]);
        }

        switch (orderMode)
        {
            case CapsuleOrderMode.Random:
                Shuffle(capsulesLeft, randomSeed ^ CapsuleOrderSeed(capsulesLeft));
                break;
            case CapsuleOrderMode.Manual:
                Shuffle(capsulesLeft, randomSeed ^ CapsuleOrderSeed(capsulesLeft));
                ApplyManualOrder(capsuleOrder ?? [], capsulePalette);
                break;
            case CapsuleOrderMode.BottomUp:
                break;
            case CapsuleOrderMode.Symmetrical:
                Shuffle(capsulesLeft, randomSeed ^ CapsuleOrderSeed(capsulesLeft));
                ArrangeSymmetrically(capsulesLeft, queueCount);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(orderMode), orderMode, "Unknown capsule order mode.");
        }

        for (int i = 0; i < capsulesLeft.Count; i++)
        {
            capsuleQueues[i % queueCount].Add(capsulesLeft[i]);
        }

        capsuleQueues.RemoveAll(queue => queue.Count == 0);
        RebuildCapsuleCaches();
    }

    public void RebuildCapsuleCaches()
    {
        activeCapsules.Clear();
        fillableCapsules.Clear();
        int reach = ReachableDepth;
        for (int depth = 0; depth <= reach; depth++)
        {
            for (int q = 0; q < capsuleQueues.Count; q++)
            {
                var queue = capsuleQueues[q];
                if (depth >= queue.Count || busyCapsules.Contains(queue[depth]))
                {
                    continue;
                }

                var capsule = queue[depth];
                capsule.queueIndex = q;
                fillableCapsules.Add(capsule);
                if (depth == 0)
                {
                    activeCapsules.Add(capsule);
                }
            }
        }
    }

    /// <summary>
    /// Takes a capsule out of its queue. Returns the queue's new head when the head was removed and the queue
    /// is not empty, else null. The caller rebuilds the caches.
    /// </summary>
    public Capsule? RemoveCapsule(Capsule capsule)
    {
        foreach (var queue in capsuleQueues)
        {
            int i = queue.IndexOf(capsule);
            if (i < 0)
            {
                continue;
            }

            queue.RemoveAt(i);
            return i == 0 && queue.Count > 0 ? queue[0] : null;
        }

        return null;
    }

    /// <summary>
    /// Opens one more queue (reusing the first empty one) from the tails of the longest queues; never takes a
    /// head, a busy capsule or one with blocks on the way. True when a queue was added or refilled.
    /// </summary>
    public bool AddQueue()
    {
        int empty = capsuleQueues.FindIndex(queue => queue.Count == 0);
        if (empty < 0 && capsuleQueues.Count >= MaxQueues)
        {
            return false;
        }

        int total = 0, nonEmpty = 0;
        foreach (var queue in capsuleQueues)
        {
            total += queue.Count;
            if (queue.Count > 0)
            {
                nonEmpty++;
            }
        }

        int target = Math.Max(1, total / (nonEmpty + 1));
        var added = new List<Capsule>();
        while (added.Count < target)
        {
            List<Capsule>? donor = null;
            int donorIndex = -1;
            foreach (var queue in capsuleQueues)
            {
                if (donor is not null && queue.Count <= donor.Count)
                {
                    continue;
                }

                for (int i = queue.Count - 1; i >= 1; i--)
                {
                    if (queue[i].pixelsIncoming == 0 && !busyCapsules.Contains(queue[i]))
                    {
                        donor = queue;
                        donorIndex = i;
                        break;
                    }
                }
            }

            if (donor is null)
            {
                break;
            }

            added.Add(donor[donorIndex]);
            donor.RemoveAt(donorIndex);
        }

        if (added.Count == 0)
        {
            return false;
        }

        if (empty >= 0)
        {
            // Filled in place: whoever holds the empty queue sees its new capsules.
            capsuleQueues[empty].AddRange(added);
        }
        else
        {
            capsuleQueues.Add(added);
        }

        RebuildCapsuleCaches();
        return true;
    }

    /// <summary>
    /// The capsules of a picture (its whole pixel array, row 0 at the bottom): each colour in order of its first
    /// block, at most <see cref="Capsule.MaxCapacity"/> blocks a capsule, capacities adding up to the colour's
    /// block count. Texels with alpha 0 are no blocks.
    /// </summary>
    public static List<Capsule> BuildCapsulesFromColors(ReadOnlySpan<Color> colors)
    {
        var all = new List<Capsule>();
        var open = new List<Capsule>();
        foreach (var color in colors)
        {
            if (!LevelPicture.IsOpaque(color))
            {
                continue;
            }

            var capsule = FirstOfColor(open, color);
            if (capsule is null)
            {
                capsule = new Capsule { pixelColor = color };
                all.Add(capsule);
                open.Add(capsule);
            }

            capsule.capacityLeft++;
            if (capsule.capacityLeft == Capsule.MaxCapacity)
            {
                open.Remove(capsule);
            }
        }

        BalanceCapsuleCapacities(all);
        return all;
    }

    // A plain loop: a big picture asks once per block.
    private static Capsule? FirstOfColor(List<Capsule> capsules, Color color)
    {
        foreach (var capsule in capsules)
        {
            if (capsule.pixelColor == color)
            {
                return capsule;
            }
        }

        return null;
    }

    // Keeps a colour's last capsule from being a tiny leftover: the capsules just before it, down to two
    // thirds of the way, each give up to 5 blocks to raise it towards TargetTailCapacity.
    private static void BalanceCapsuleCapacities(List<Capsule> capsules)
    {
        var same = new List<Capsule>();
        for (int k = 0; k < capsules.Count; k++)
        {
            var color = capsules[k].pixelColor;
            if (capsules.FindIndex(0, k, c => c.pixelColor == color) >= 0)
            {
                continue;
            }

            same.Clear();
            for (int j = k; j < capsules.Count; j++)
            {
                if (capsules[j].pixelColor == color)
                {
                    same.Add(capsules[j]);
                }
            }

            int n = same.Count;
            var last = same[n - 1];
            int c = 2 * n / 3;
            int i = n - 2;
            int d = TargetTailCapacity - last.capacityLeft;
            if (i < c || d < 1)
            {
                continue;
            }

            while (true)
            {
                int f = Math.Min(d, same[i].capacityLeft - MinimumDonorCapacity);
                same[i].capacityLeft -= f;
                last.capacityLeft += f;
                if (i <= c)
                {
                    break;
                }

                d -= f;
                i--;
                if (d <= 0)
                {
                    break;
                }
            }
        }

        foreach (var capsule in capsules)
        {
            capsule.maxCapacity = capsule.capacityLeft;
        }
    }

    // FNV-1a over the capsules' 8-bit colours and sizes: the same picture always shuffles the same way.
    private static int CapsuleOrderSeed(List<Capsule> capsules)
    {
        const uint prime = 16777619;
        uint h = 2166136261;
        unchecked
        {
            foreach (var capsule in capsules)
            {
                var (r, g, b, a) = capsule.pixelColor.ToBytes();
                h = (h ^ r) * prime;
                h = (h ^ g) * prime;
                h = (h ^ b) * prime;
                h = (h ^ a) * prime;
                h = (h ^ (uint)capsule.maxCapacity) * prime;
            }

            return (int)h;
        }
    }

    private static void Shuffle<T>(List<T> list, int seed)
    {
        var random = new SubtractiveRandom(seed);
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private void ApplyManualOrder(CapsuleOrderEntry[] capsuleOrder, Color[]? capsulePalette)
    {
        int front = 0;
        foreach (var entry in capsuleOrder)
        {
            int m = entry.IndexOfMatch(capsulesLeft, front, capsulePalette);
            if (m < 0)
            {
                continue;
            }

            (capsulesLeft[front], capsulesLeft[m]) = (capsulesLeft[m], capsulesLeft[front]);
            front++;
        }
    }

    // Rows of `columns` capsules are dealt one per queue, so a pair placed at slots p and columns-1-p puts
    // the same colour at the same depth in mirrored queues.
    private static void ArrangeSymmetrically(List<Capsule> capsules, int columns)
    {
        if (columns < 2)
        {
            return;
        }

        var pool = new List<Capsule>(capsules);
        var result = new List<Capsule>(capsules.Count);
        var row = new Capsule?[columns];
        while (pool.Count >= columns)
        {
            Array.Clear(row);
            for (int p = 0; p < columns / 2; p++)
            {
                if (!TryTakeMatchingPair(pool, out var first, out var second))
                {
                    break;
                }

                row[p] = first;
                row[columns - 1 - p] = second;
            }

            for (int slot = 0; slot < columns; slot++)
            {
                if (row[slot] is null)
                {
                    row[slot] = pool[0];
                    pool.RemoveAt(0);
                }
            }

            foreach (var capsule in row)
            {
                result.Add(capsule!);
            }
        }

        result.AddRange(pool);
        capsules.Clear();
        capsules.AddRange(result);

        // Within a colour the bigger capsules come first; every position keeps its colour.
        for (int p = 0; p < capsules.Count - 1; p++)
        {
            int best = -1;
            int bestCapacity = capsules[p].maxCapacity;
            for (int q = p + 1; q < capsules.Count; q++)
            {
                if (capsules[q].pixelColor == capsules[p].pixelColor && capsules[q].maxCapacity > bestCapacity)
                {
                    best = q;
                    bestCapacity = capsules[q].maxCapacity;
                }
            }

            if (best >= 0)
            {
                (capsules[p], capsules[best]) = (capsules[best], capsules[p]);
            }
        }
    }

    private static bool TryTakeMatchingPair(List<Capsule> pool, [NotNullWhen(true)] out Capsule? first, [NotNullWhen(true)] out Capsule? second)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            for (int j = i + 1; j < pool.Count; j++)
            {
                if (pool[j].pixelColor == pool[i].pixelColor)
                {
                    first = pool[i];
                    second = pool[j];
                    pool.RemoveAt(j);
                    pool.RemoveAt(i);
                    return true;
                }
            }
        }

        first = null;
        second = null;
        return false;
    }
}
