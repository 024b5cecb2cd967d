using System.Numerics;
using Engine;
using Glimwell.Data;

namespace Glimwell;

/// <summary>
/// One block of the board and its whole journey: on the board, sucked up, through the hose, resting in the
/// chamber and flying into a capsule. Created only by <see cref="PixelController.CreateMapFromImage"/>.
/// </summary>
public sealed class Pixel
{
    public enum State
    {
        /// <summary>On the board.</summary>
        Inactive = 0,
        BeingVacuumed = 1,
        InHose = 2,
        SettlingInChamber = 3,
        IdleInChamber = 4,
        FlyingTowardsCapsule = 5,

        /// <summary>Taken out of the chamber by the Empty Chamber booster, waiting for a capsule.</summary>
        Hidden = 6,
    }

    public Transform transform = null!;
    public Color color;
    public State state;

    /// <summary>Board position in the block parent's space, without the depth jitter.</summary>
    public Vector3 mapLocalPosition;

    /// <summary>Depth jitter, in the block parent's space.</summary>
    public Vector3 randomMapOffset;

    /// <summary>The template's local rotation (the tilt).</summary>
    public Quaternion mapLocalRotation = Quaternion.Identity;

    public Vector3 chamberOrbitalVelocity;
    public Vector3 chamberRotationalVelocity;
    public Vector3 suckStartPosition;
    public Vector3 suckTargetOffset;
    public Quaternion suckStartRotation = Quaternion.Identity;
    public Quaternion suckTargetRotation = Quaternion.Identity;

    // Stable per-block seeds of the chamber swirl, from the block's place and colour in the picture.
    public float chamberPhaseSeed;
    public float chamberSpinSeed;
    public float chamberRadiusSeed;
    public float chamberDepthSeed;

    /// <summary>Radians.</summary>
    public float chamberAngle;
    public float chamberAngularSpeedPerFrame;

    /// <summary>A fraction of the swirl volume's half width.</summary>
    public float chamberOrbitRadius;
    public float chamberBobPhase;

    /// <summary>The block's rank in the top-down scan of the picture.</summary>
    public int particleId;

    /// <summary>Progress within the current state; while resting in the chamber, its seconds there.</summary>
    public float stateProgress;

    /// <summary>The capsule reserved for the block.</summary>
    public Capsule? targetCapsule;

    public Vector3 flightStartPosition;

    // Simulation bookkeeping: the block's component, its creation rank on the board, its place in the simulated
    // list, the settling move and the last known flight target (kept when a capsule's visual is briefly missing).
    internal PixelComponent? component;
    internal int boardOrder;
    internal Collider? collider;
    internal TrailRenderer? trail;
    internal bool simulated;
    internal bool inSimulatedList;
    internal bool landed;
    internal Vector3 settleStart;
    internal Vector3 settleTarget;
    internal Vector3 flightTarget;

    // Where the block last was on the hose or rail spline, so the next look-up there starts from it.
    internal int splinePlace;
    internal bool hasFlightTarget;
}
