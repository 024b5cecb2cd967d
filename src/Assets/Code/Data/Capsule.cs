using Engine;

namespace Glimwell.Data;

/// <summary>
/// One order for blocks of a single colour. Shared by reference between queues, caches, visuals and
/// the blocks flying towards it, so it deliberately keeps reference equality.
/// </summary>
public sealed class Capsule
{
    public const int MaxCapacity = 20;

    public Color pixelColor;

    /// <summary>Blocks the capsule takes in all.</summary>
    public int maxCapacity;

    /// <summary>Room not yet reserved by any block.</summary>
    public int capacityLeft;

    /// <summary>Blocks reserved and still on their way.</summary>
    public int pixelsIncoming;

    /// <summary>Index of its queue; refreshed with the capsule caches.</summary>
    public int queueIndex;

    /// <summary>Blocks that have arrived.</summary>
    public int CurrentlyStored => maxCapacity - capacityLeft - pixelsIncoming;
}
