using System.Numerics;
using Engine;
using Glimwell.Data;

namespace Glimwell;

/// <summary>
/// What the block simulation reads from the scene that plays the level: the level, its camera and hose,
/// where each capsule stands, and the hook it calls when a block lands.
/// </summary>
public interface IBoardScene
{
    /// <summary>The level being played.</summary>
    LevelData? CurrentLevelData { get; }

    /// <summary>The camera the board is seen through: spreads and tumbles are sideways to its view.</summary>
    Camera? MainCamera { get; }

    /// <summary>The hose path: 0 at the chamber, 1 at the hose head.</summary>
    SplineContainer? HoseSpline { get; }

    /// <summary>The world position of the capsule's visual; false while the capsule has none.</summary>
    bool TryGetCapsuleTarget(Capsule capsule, out Vector3 worldPosition);

    /// <summary>Called after every block that lands in a capsule.</summary>
    void CheckCapsulesComplete();
}
