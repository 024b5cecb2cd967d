using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// A pointer (finger) script, one input snapshot per frame: hover, press, drag along points, release.
/// Frames past the end repeat the last frame's state.
/// </summary>
/// <example><c>host.RunFrames(p.Length, p.Snapshot)</c> with <c>p = new ScriptedPointer().Press(a).DragTo(b, 10).Release()</c>.</example>
public sealed class ScriptedPointer
{
    private readonly List<InputSnapshot> frames = [];
    private readonly Vector2 start;
    private Vector2 position;
    private bool down;

    public ScriptedPointer(Vector2 start = default)
    {
        this.start = start;
        position = start;
    }

    /// <summary>Frames in the script.</summary>
    public int Length => frames.Count;

    /// <summary>Where the pointer is at the end of the script.</summary>
    public Vector2 Position => position;

    public bool IsDown => down;

    /// <summary>Moves the pointer, not pressed, to <paramref name="to"/> for one frame.</summary>
    public ScriptedPointer MoveTo(Vector2 to)
    {
        RequireUp(nameof(MoveTo));
        position = to;
        Add();
        return this;
    }

    /// <summary>Puts the pointer down at <paramref name="at"/>; it is held there for <paramref name="frames"/> frames.</summary>
    public ScriptedPointer Press(Vector2 at, int frames = 1)
    {
        RequireUp(nameof(Press));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        position = at;
        down = true;
        Repeat(frames);
        return this;
    }

    /// <summary>Keeps the pointer as it is (held or not) for <paramref name="frames"/> frames.</summary>
    public ScriptedPointer Wait(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Repeat(frames);
        return this;
    }

    /// <summary>Drags the held pointer in a straight line, arriving at <paramref name="to"/> on the last of <paramref name="frames"/> frames.</summary>
    public ScriptedPointer DragTo(Vector2 to, int frames = 1)
    {
        RequireDown(nameof(DragTo));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var from = position;
        for (int i = 1; i <= frames; i++)
        {
            position = Vector2.Lerp(from, to, i / (float)frames);
            Add();
        }

        position = to;
        return this;
    }

    /// <summary>Drags the held pointer through each point in turn, <paramref name="framesPerSegment"/> frames per leg.</summary>
    public ScriptedPointer DragAlong(IEnumerable<Vector2> points, int framesPerSegment = 1)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var p in points)
        {
            DragTo(p, framesPerSegment);
        }

        return this;
    }

    /// <summary>Lifts the pointer where it is; it stays up for <paramref name="frames"/> frames.</summary>
    public ScriptedPointer Release(int frames = 1)
    {
        RequireDown(nameof(Release));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        down = false;
        Repeat(frames);
        return this;
    }

    /// <summary>The snapshot of frame <paramref name="frame"/> (0 first).</summary>
    public InputSnapshot Snapshot(int frame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (frames.Count == 0)
        {
            return new InputSnapshot { PointerPosition = start };
        }

        return frames[Math.Min(frame, frames.Count - 1)];
    }

    private void Repeat(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Add();
        }
    }

    private void Add() => frames.Add(new InputSnapshot { PointerPosition = position, PointerDown = down });

    private void RequireUp(string step)
    {
        if (down)
        {
            throw new InvalidOperationException($"{step} needs the pointer up; release it first.");
        }
    }

    private void RequireDown(string step)
    {
        if (!down)
        {
            throw new InvalidOperationException($"{step} needs the pointer held; press it first.");
        }
    }
}
