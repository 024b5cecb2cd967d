namespace Glimwell.Data;

/// <summary>
/// Board size class of a level. The stored values are fixed by existing level data, hence Medium is 0.
/// </summary>
public enum LevelSizePreset
{
    Small = 1,
    Medium = 0,
    Big = 2,
}

/// <summary>How a level's capsules are ordered before they are dealt to the queues.</summary>
public enum CapsuleOrderMode
{
    Random = 0,
    Manual = 1,
    BottomUp = 2,
    Symmetrical = 3,
}
