namespace Engine.Timeline;

/// <summary>Plays an <see cref="AnimationClip"/>: its pose is the clip's curves at the playable's local time.</summary>
public sealed class AnimationSampler : Playable
{
    private AnimationClip? cachedClip;
    private Animator? cachedFor;
    private int cachedVersion = -1;
    private int[] slots = [];

    private AnimationSampler(PlayableGraph graph, AnimationClip? clip)
        : base(graph, null, 0)
    {
        Clip = clip;
    }

    /// <summary>The clip played; none gives an empty pose.</summary>
    public AnimationClip? Clip { get; set; }

    public static AnimationSampler Create(PlayableGraph graph, AnimationClip? clip)
    {
        var p = new AnimationSampler(graph, clip);
        graph.Register(p);
        return p;
    }

    /// <summary>The animator's slot of each of the clip's curves, bound on first use.</summary>
    internal int[] SlotsFor(Animator animator, AnimationClip clip)
    {
        if (cachedFor != animator || cachedClip != clip || cachedVersion != clip.Version)
        {
            var curves = clip.Curves;
            if (slots.Length != curves.Count)
            {
                slots = new int[curves.Count];
            }

            for (int i = 0; i < curves.Count; i++)
            {
                slots[i] = animator.SlotOf(curves[i].Property);
            }

            cachedFor = animator;
            cachedClip = clip;
            cachedVersion = clip.Version;
        }

        return slots;
    }
}

/// <summary>
/// Blends its inputs by their weights: each input pulls the pose below towards its own by its weight, and
/// weights that add up to more than 1 are scaled down to 1.
/// </summary>
public sealed class AnimationMixer : Playable
{
    private AnimationMixer(PlayableGraph graph, int inputCount)
        : base(graph, null, inputCount)
    {
    }

    public static new AnimationMixer Create(PlayableGraph graph, int inputCount = 0)
    {
        var p = new AnimationMixer(graph, inputCount);
        graph.Register(p);
        return p;
    }
}

/// <summary>
/// Lays its inputs over each other in input order, each at its input weight. An override layer pulls the
/// values its clips key towards its own pose by its weight; an additive layer adds, at its weight, how far
/// each of its clips has moved from the clip's first keys. Layer 0 lies over the pose below the mixer.
/// </summary>
public sealed class AnimationLayerMixer : Playable
{
    private readonly List<bool> additive = [];

    private AnimationLayerMixer(PlayableGraph graph, int inputCount)
        : base(graph, null, inputCount)
    {
    }

    public static new AnimationLayerMixer Create(PlayableGraph graph, int inputCount = 0)
    {
        var p = new AnimationLayerMixer(graph, inputCount);
        graph.Register(p);
        return p;
    }

    public bool IsLayerAdditive(int layer)
    {
        CheckLayer(layer);
        return IsAdditiveRaw(layer);
    }

    public void SetLayerAdditive(int layer, bool value)
    {
        CheckLayer(layer);
        while (additive.Count <= layer)
        {
            additive.Add(false);
        }

        additive[layer] = value;
    }

    internal bool IsAdditiveRaw(int layer) => layer < additive.Count && additive[layer];

    private void CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)InputCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The mixer has {InputCount} layers.");
        }
    }
}
