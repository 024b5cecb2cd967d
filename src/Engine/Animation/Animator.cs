using System.Numerics;
using Engine.Timeline;

namespace Engine;

/// <summary>
/// The component an animation output drives: it owns the values the clips under its outputs key, keeps each
/// one's value from before it was first animated (its rest value), and writes the mixed pose every frame.
/// </summary>
/// <remarks>
/// A value is bound the first time a clip under one of the animator's outputs keys it, and from then on it is
/// written on every evaluation of a graph that drives the animator: a value that no active clip keys goes back
/// to its rest value. Outputs of one graph on the same animator stack in output order, each over what the ones
/// before it left (see <see cref="AnimationLayerMixer"/> for how a pose lies over the one below it).
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<AnimatedProperty, int> slotOf = [];
    private readonly List<Slot> slots = [];
    private readonly List<TransformTarget> transforms = [];
    private PoseBuilder? pose;

    /// <summary>How many values the animator has bound so far.</summary>
    public int BoundValueCount => slots.Count;

    internal PoseBuilder Pose => pose ??= new PoseBuilder(this);

    internal int SlotCount => slots.Count;

    /// <summary>The slot of a value, bound (its target found and its rest value kept) on first use.</summary>
    internal int SlotOf(AnimatedProperty property)
    {
        if (slotOf.TryGetValue(property, out int index))
        {
            return index;
        }

        index = slots.Count;
        slots.Add(Bind(property, index));
        slotOf.Add(property, index);
        return index;
    }

    internal void Write(ReadOnlySpan<float> values)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Values is { } v && (v is not EngineObject o || o.Alive()))
            {
                v.SetAnimatedValue(s.Property, values[i]);
            }
        }

        foreach (var t in transforms)
        {
            t.Write(values);
        }
    }

    internal float RestValue(int slot) => slots[slot].Rest;

    private Slot Bind(AnimatedProperty property, int index)
    {
        var go = property.Path.Length == 0 ? GameObject : GameObject.Find(property.Path);
        if (go is null)
        {
            return new Slot(property.Property, null, 0f);
        }

        int channel = AnimatedProperties.TransformChannel(property.Property);
        if (channel >= 0)
        {
            var target = transforms.Find(t => t.Transform == go.Transform);
            if (target is null)
            {
                target = new TransformTarget(go.Transform);
                transforms.Add(target);
            }

            target.Slots[channel] = index;
            return new Slot(property.Property, null, target.Rest(channel));
        }

        foreach (var candidate in go.GetComponents<IAnimatedValues>())
        {
            if (candidate.TryGetAnimatedValue(property.Property, out float rest))
            {
                return new Slot(property.Property, candidate, rest);
            }
        }

        return new Slot(property.Property, null, 0f);
    }

    private readonly record struct Slot(string Property, IAnimatedValues? Values, float Rest);

    /// <summary>The animated channels of one transform; Euler angles are written as a whole, never read back.</summary>
    private sealed class TransformTarget(Transform transform)
    {
        private readonly Vector3 restPosition = transform.LocalPosition;
        private readonly Vector3 restEuler = transform.LocalEulerAngles;
        private readonly Vector3 restScale = transform.LocalScale;

        public Transform Transform { get; } = transform;

        /// <summary>The slot of each channel (position, rotation, scale; x, y, z each), -1 when not animated.</summary>
        public int[] Slots { get; } = [-1, -1, -1, -1, -1, -1, -1, -1, -1];

        public float Rest(int channel) => (channel / 3) switch
        {
            0 => Component(restPosition, channel % 3),
            1 => Component(restEuler, channel % 3),
            _ => Component(restScale, channel % 3),
        };

        public void Write(ReadOnlySpan<float> values)
        {
            if (!Transform.Alive())
            {
                return;
            }

            if (Any(0))
            {
                Transform.LocalPosition = Compose(Transform.LocalPosition, 0, values);
            }

            if (Any(3))
            {
                // Euler angles read back from the rotation may come out as another triple for the same
                // rotation, so the channels no clip keys stay at their rest angles.
                Transform.LocalEulerAngles = Compose(restEuler, 3, values);
            }

            if (Any(6))
            {
                Transform.LocalScale = Compose(Transform.LocalScale, 6, values);
            }
        }

        private bool Any(int first) => Slots[first] >= 0 || Slots[first + 1] >= 0 || Slots[first + 2] >= 0;

        private Vector3 Compose(Vector3 start, int first, ReadOnlySpan<float> values) => new(
            Slots[first] >= 0 ? values[Slots[first]] : start.X,
            Slots[first + 1] >= 0 ? values[Slots[first + 1]] : start.Y,
            Slots[first + 2] >= 0 ? values[Slots[first + 2]] : start.Z);

        private static float Component(Vector3 v, int axis) => axis switch
        {
            0 => v.X,
            1 => v.Y,
            _ => v.Z,
        };
    }
}
