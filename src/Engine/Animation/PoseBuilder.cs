namespace Engine.Timeline;

/// <summary>
/// Mixes the trees of an animator's outputs into its pose and writes it. Every value's pose is kept as the
/// pair (a, b) of "(1 - a) × below + b": how much of the pose below survives, and what is added to it. A clip
/// that keys a value gives (1, sample), the same clip in an additive layer (0, sample − first key), a value no
/// clip keys (0, 0); mixers and layers combine the pairs, and the written value is (1 − a) × rest + b.
/// </summary>
/// <remarks>Buffers are kept per tree depth and only grow, so a steady pose allocates nothing.</remarks>
internal sealed class PoseBuilder(Animator animator)
{
    private readonly List<(float[] A, float[] B)> scratch = [];
    private float[] a = [];
    private float[] b = [];
    private float[] values = [];

    /// <summary>Writes the pose of every output of <paramref name="outputs"/> that drives an enabled animator, once per animator.</summary>
    public static void WriteAll(IReadOnlyList<PlayableOutput> outputs)
    {
        for (int i = 0; i < outputs.Count; i++)
        {
            if (Drives(outputs[i]) is not { } target || SeenBefore(outputs, i, target))
            {
                continue;
            }

            var pose = target.Pose;
            pose.Begin();
            for (int j = i; j < outputs.Count; j++)
            {
                if (Drives(outputs[j]) == target)
                {
                    pose.Apply(outputs[j]);
                }
            }

            pose.Write();
        }

        static bool SeenBefore(IReadOnlyList<PlayableOutput> outputs, int index, Animator target)
        {
            for (int j = 0; j < index; j++)
            {
                if (Drives(outputs[j]) == target)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static Animator? Drives(PlayableOutput output) =>
        output.Kind == PlayableOutputKind.Animation && output.IsValid && output.Target is { } t && t.Alive() && t.Enabled &&
        t.GameObject.ActiveInHierarchy
            ? t
            : null;

    private void Begin()
    {
        Array.Clear(a);
        Array.Clear(b);
    }

    /// <summary>Lays the output's tree over what the outputs before it left, at the output's weight.</summary>
    private void Apply(PlayableOutput output)
    {
        if (output.Source is not { IsValid: true } source)
        {
            return;
        }

        Playable? top = source;
        float weight = output.Weight;
        if (output.SourceInput >= 0)
        {
            if (output.SourceInput >= source.RawInputCount)
            {
                return;
            }

            top = source.RawInput(output.SourceInput);
            weight *= source.RawWeight(output.SourceInput);
        }

        if (top is not { IsValid: true } || weight <= 0f)
        {
            return;
        }

        Bind(top);
        int n = animator.SlotCount;
        Grow(n);
        Evaluate(top, additive: false, depth: 0, n);
        var (la, lb) = scratch[0];
        Layer(la, lb, Math.Min(weight, 1f), n);
    }

    private void Write()
    {
        int n = animator.SlotCount;
        Grow(n);
        for (int i = 0; i < n; i++)
        {
            values[i] = ((1f - a[i]) * animator.RestValue(i)) + b[i];
        }

        animator.Write(values.AsSpan(0, n));
    }

    /// <summary>Binds every value the tree's clips key, so the buffers are sized before anything is mixed.</summary>
    private void Bind(Playable node)
    {
        if (node is AnimationSampler { Clip: { } clip } sampler)
        {
            sampler.SlotsFor(animator, clip);
        }

        for (int i = 0; i < node.RawInputCount; i++)
        {
            if (node.RawInput(i) is { IsValid: true } input)
            {
                Bind(input);
            }
        }
    }

    private void Evaluate(Playable node, bool additive, int depth, int n)
    {
        while (scratch.Count <= depth)
        {
            scratch.Add((new float[values.Length], new float[values.Length]));
        }

        var (pa, pb) = scratch[depth];
        Array.Clear(pa, 0, n);
        Array.Clear(pb, 0, n);
        switch (node)
        {
            case AnimationSampler sampler:
                Sample(sampler, additive, pa, pb);
                return;
            case AnimationLayerMixer layers:
                for (int i = 0; i < layers.RawInputCount; i++)
                {
                    float w = layers.RawWeight(i);
                    if (w <= 0f || layers.RawInput(i) is not { IsValid: true } input)
                    {
                        continue;
                    }

                    bool add = additive || layers.IsAdditiveRaw(i);
                    Evaluate(input, add, depth + 1, n);
                    var (ca, cb) = scratch[depth + 1];
                    if (add)
                    {
                        for (int k = 0; k < n; k++)
                        {
                            pb[k] += w * cb[k];
                        }
                    }
                    else
                    {
                        Layer(pa, pb, ca, cb, Math.Min(w, 1f), n);
                    }
                }

                return;
            default:
                // A plain mixer, or any other playable on the way: a weighted sum of its inputs.
                for (int i = 0; i < node.RawInputCount; i++)
                {
                    float w = node.RawWeight(i);
                    if (w <= 0f || node.RawInput(i) is not { IsValid: true } input)
                    {
                        continue;
                    }

                    Evaluate(input, additive, depth + 1, n);
                    var (ca, cb) = scratch[depth + 1];
                    for (int k = 0; k < n; k++)
                    {
                        pa[k] += w * ca[k];
                        pb[k] += w * cb[k];
                    }
                }

                if (!additive)
                {
                    for (int k = 0; k < n; k++)
                    {
                        if (pa[k] > 1f)
                        {
                            pb[k] /= pa[k];
                            pa[k] = 1f;
                        }
                    }
                }

                return;
        }
    }

    private void Sample(AnimationSampler sampler, bool additive, float[] pa, float[] pb)
    {
        if (sampler.Clip is not { } clip)
        {
            return;
        }

        var slots = sampler.SlotsFor(animator, clip);
        var curves = clip.Curves;
        float t = (float)sampler.Time;
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i].Curve;
            if (curve.Length == 0)
            {
                continue;
            }

            int k = slots[i];
            float v = curve.Evaluate(t);
            if (additive)
            {
                pb[k] += v - curve.Keys[0].Value;
            }
            else
            {
                pa[k] = 1f;
                pb[k] = v;
            }
        }
    }

    private void Layer(float[] la, float[] lb, float weight, int n) => Layer(a, b, la, lb, weight, n);

    /// <summary>Lays an override pose (la, lb) at <paramref name="weight"/> over (pa, pb), in place.</summary>
    private static void Layer(float[] pa, float[] pb, float[] la, float[] lb, float weight, int n)
    {
        for (int k = 0; k < n; k++)
        {
            float keep = 1f - (weight * la[k]);
            pa[k] = 1f - ((1f - pa[k]) * keep);
            pb[k] = (pb[k] * keep) + (weight * lb[k]);
        }
    }

    private void Grow(int n)
    {
        if (values.Length >= n)
        {
            return;
        }

        int size = Math.Max(n, values.Length * 2);
        Array.Resize(ref a, size);
        Array.Resize(ref b, size);
        Array.Resize(ref values, size);
        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i] = (new float[size], new float[size]);
        }
    }
}
