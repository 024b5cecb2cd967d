using System.Numerics;
using Engine;
using Glimwell.Data;

namespace Glimwell.Scenes;

/// <summary>What one frame of the overflow rule decided.</summary>
public enum OverflowOutcome
{
    /// <summary>At or under capacity, or the grace time is still running.</summary>
    None,

    /// <summary>The chamber went over capacity this frame: the grace time starts.</summary>
    TimerStarted,

    /// <summary>The grace time ran out while the chamber was still over capacity.</summary>
    GraceExpired,

    /// <summary>The chamber went past its hard limit while the grace time ran.</summary>
    Overcapacity,
}

/// <summary>
/// The game scene's rules as plain arithmetic: the chamber's overflow timer and flash threshold, the hose
/// drag with its area and follow rate, and the Expand Chamber capacity. The scene feeds them its state.
/// </summary>
public static class GameSceneRules
{
    /// <summary>Seconds the chamber may stay over capacity.</summary>
    public const float OverflowGraceTime = 5.0f;

    /// <summary>While the grace time runs, more than this many times the capacity loses at once.</summary>
    public const double OverflowHardLimitFactor = 1.2;

    /// <summary>Fill fraction from which the chamber flashes.</summary>
    public const float ChamberFullFlashThreshold = 0.8f;

    /// <summary>Depth of the hose plane, on the camera's side of the board.</summary>
    public const float HoseHeadZOffset = -1.2f;

    /// <summary>Capacity factor of the Expand Chamber booster.</summary>
    public const float ExpandChamberFactor = 1.5f;

    /// <summary>
    /// One frame of the overflow rule on the level's stored count, capacity and timer (-1 while not running),
    /// with this frame's scaled time. The first frame over capacity only starts the timer; later frames count
    /// it down and lose past the hard limit; the first frame that finds it run out loses; falling back to
    /// capacity or below resets it.
    /// </summary>
    public static OverflowOutcome StepOverflow(LevelData level, float deltaTime)
    {
        int s = level.pixelsStored;
        int c = level.chamberCapacity;
        if (s <= c)
        {
            level.overflowGraceTimer = -1f;
            return OverflowOutcome.None;
        }

        float t = level.overflowGraceTimer;
        if (t < -0.5f)
        {
            level.overflowGraceTimer = OverflowGraceTime;
            return OverflowOutcome.TimerStarted;
        }

        if (t <= 0f)
        {
            level.overflowGraceTimer = -1f;
            return OverflowOutcome.GraceExpired;
        }

        level.overflowGraceTimer = t - deltaTime;
        if (c * OverflowHardLimitFactor < s)
        {
            level.overflowGraceTimer = -1f;
            return OverflowOutcome.Overcapacity;
        }

        return OverflowOutcome.None;
    }

    /// <summary>Whether the chamber is full enough to flash (a single-precision fill fraction).</summary>
    public static bool ShouldFlash(int stored, int capacity) => stored / (float)capacity >= ChamberFullFlashThreshold;

    /// <summary>The chamber capacity after one Expand Chamber: 1.5 times, halves to even (101 gives 152).</summary>
    public static int ExpandedCapacity(int capacity)
    {
        float product = capacity * ExpandChamberFactor;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }

    /// <summary>The hose plane's depth: on the camera's side of the board, whichever side that is.</summary>
    public static float HoseDepth(Camera camera) => camera.Transform.Position.Z < 0f ? -HoseHeadZOffset : HoseHeadZOffset;

    /// <summary>
    /// Where the hose head may go: the camera's view at the hose plane, from <paramref name="bottomY"/> up to the
    /// top of the view (x min, y min, width, height). A head drawn as a ring of <paramref name="headRadius"/>,
    /// <paramref name="headNearOffset"/> nearer the camera than the plane, stays whole in the view: the sides
    /// and the top are taken in by the ring as the camera sees it.
    /// </summary>
    public static Rect HoseArea(Camera camera, float bottomY, float headRadius = 0f, float headNearOffset = 0f)
    {
        float zh = HoseDepth(camera);
        float d = MathF.Max(MathF.Abs(zh - camera.Transform.Position.Z) - headNearOffset, camera.NearClip);
        var min = camera.ViewportToWorldPoint(new Vector3(0f, 0f, d));
        var max = camera.ViewportToWorldPoint(new Vector3(1f, 1f, d));

        // A view too small for the ring keeps its middle.
        float inset = MathF.Min(headRadius, (max.X - min.X) / 2f);
        float top = MathF.Max(max.Y - headRadius, bottomY);
        return new Rect(min.X + inset, bottomY, max.X - min.X - (2f * inset), top - bottomY);
    }

    /// <summary>
    /// The drag target: the head's position at the press moved by the finger's displacement from its reference
    /// point, clamped into the area. A drag past an edge moves the reference point with the finger, so the head
    /// leaves the edge as soon as the finger turns back.
    /// </summary>
    public static Vector2 DragTarget(Vector3 grabHoseStart, Vector3 finger, ref Vector3 grabFingerWorld, Rect hoseArea)
    {
        var target = new Vector2(
            grabHoseStart.X + (finger.X - grabFingerWorld.X),
            grabHoseStart.Y + (finger.Y - grabFingerWorld.Y));
        var clamped = new Vector2(
            Math.Clamp(target.X, hoseArea.X, hoseArea.X + hoseArea.Width),
            Math.Clamp(target.Y, hoseArea.Y, hoseArea.Y + hoseArea.Height));
        grabFingerWorld.X += target.X - clamped.X;
        grabFingerWorld.Y += target.Y - clamped.Y;
        return clamped;
    }

    /// <summary>One frame of the head following its target: the fraction speed × frame time of the way, at most all of it.</summary>
    public static Vector3 Follow(Vector3 head, Vector3 target, float followSpeed, float deltaTime)
    {
        float f = Math.Clamp(followSpeed * deltaTime, 0f, 1f);
        return head + ((target - head) * f);
    }

    /// <summary>Where the camera ray through a screen point crosses the board plane z = 0 (the ray's origin when it runs parallel).</summary>
    public static Vector3 BoardPlanePoint(Camera camera, Vector2 screenPoint)
    {
        var ray = camera.ScreenPointToRay(screenPoint);
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
        {
            return ray.Origin;
        }

        float k = -ray.Origin.Z / ray.Direction.Z;
        return ray.Origin + (ray.Direction * k);
    }

    /// <summary>The suction ray's direction: from the hose head towards the camera (zero for a degenerate camera axis).</summary>
    public static Vector3 TowardsCamera(Camera camera)
    {
        var back = -camera.Transform.Forward;
        float length = back.Length();
        return length <= 1e-5f ? Vector3.Zero : back / length;
    }
}
