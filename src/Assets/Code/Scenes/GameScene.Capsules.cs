using System.Numerics;
using Engine;
using Engine.Tweens;
using Glimwell.Data;

namespace Glimwell.Scenes;

// Capsule visuals: each queue's head and the capsules waiting behind it, sliding into place as the queues
// move; and the completion of a full capsule, which closes it, takes it out of its queue, promotes the next
// one and, after the last, wins the level.
public sealed partial class GameScene
{
    private readonly Dictionary<Capsule, CapsuleComponent> capsuleVisuals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Capsule, CapsuleComponent> previewVisuals = new(ReferenceEqualityComparer.Instance);
    private readonly List<CapsuleCompletion> completions = [];
    private readonly Snapshots<CapsuleCompletion> completionCopies = new();
    private float lastCapsuleFullSfxTime = float.NegativeInfinity;

    /// <summary>Head visuals by capsule.</summary>
    public IReadOnlyDictionary<Capsule, CapsuleComponent> CapsuleVisuals => capsuleVisuals;

    /// <summary>Preview visuals by capsule.</summary>
    public IReadOnlyDictionary<Capsule, CapsuleComponent> PreviewVisuals => previewVisuals;

    /// <summary>The capsule's head visual, else its preview visual; null for a capsule that is not shown.</summary>
    public CapsuleComponent? CapsuleVisualFor(Capsule capsule) =>
        capsuleVisuals.TryGetValue(capsule, out var head) ? head
        : previewVisuals.TryGetValue(capsule, out var preview) ? preview
        : null;

    bool IBoardScene.TryGetCapsuleTarget(Capsule capsule, out Vector3 worldPosition)
    {
        var visual = CapsuleVisualFor(capsule);
        if (visual is null || !visual.Alive())
        {
            worldPosition = default;
            return false;
        }

        worldPosition = visual.Transform.Position;
        return true;
    }

    /// <summary>Lays out every visual for the current queues: heads at their slots, previews behind them.</summary>
    public void RefreshCapsuleVisuals()
    {
        var level = currentLevelData;
        var chamber = level?.chamberRoot;
        if (level is null || chamber is null || !chamber.Alive())
        {
            return;
        }

        var parent = chamber.capsuleParent.Alive() ? chamber.capsuleParent! : chamber.Transform;
        var seenHeads = new HashSet<Capsule>(ReferenceEqualityComparer.Instance);
        var seenPreviews = new HashSet<Capsule>(ReferenceEqualityComparer.Instance);
        int queueCount = level.capsuleQueues.Count;
        for (int q = 0; q < queueCount; q++)
        {
            var queue = level.capsuleQueues[q];
            if (queue.Count == 0)
            {
                continue;
            }

            var slot = chamber.CapsuleSlotLocalPosition(q, queueCount);
            for (int k = 0; k < queue.Count && k <= maxIncomingCapsulesShown; k++)
            {
                var capsule = queue[k];
                var position = slot + (incomingCapsuleOffset * k);
                previewVisuals.TryGetValue(capsule, out var preview);

                // A capsule that completed while it was a preview stays one until it is removed.
                if (k > 0 || (preview is not null && preview.completing))
                {
                    seenPreviews.Add(capsule);
                    if (preview is not null)
                    {
                        MoveVisual(preview, position);
                    }
                    else if (incomingCapsulePrefab is not null)
                    {
                        var made = MakeVisual(incomingCapsulePrefab, parent, position, capsule);
                        previewVisuals[capsule] = made;
                    }

                    continue;
                }

                seenHeads.Add(capsule);
                if (capsuleVisuals.TryGetValue(capsule, out var head))
                {
                    MoveVisual(head, position);
                    continue;
                }

                if (preview is not null)
                {
                    previewVisuals.Remove(capsule);
                    Tweening.Kill(preview.Transform);
                    World!.Destroy(preview.GameObject);
                }

                if (capsulePrefab is not null)
                {
                    var made = MakeVisual(capsulePrefab, parent, position, capsule);
                    made.fullTimeline?.Stop();
                    capsuleVisuals[capsule] = made;
                }
            }
        }

        RetireUnseenVisuals(capsuleVisuals, seenHeads);
        RetireUnseenVisuals(previewVisuals, seenPreviews);
    }

    private void MoveVisual(CapsuleComponent visual, Vector3 position)
    {
        var t = visual.Transform;
        Tweening.Kill(t);
        Tweening.MoveLocal(t, position, capsuleMoveDuration).SetEase(Ease.OutCubic);
    }

    private CapsuleComponent MakeVisual(CapsuleComponent template, Transform parent, Vector3 position, Capsule capsule)
    {
        var made = World!.Instantiate(template, parent);
        made.Transform.LocalPosition = position;
        made.SetCapsuleData(capsule);
        made.Enabled = true;
        return made;
    }

    private void RetireUnseenVisuals(Dictionary<Capsule, CapsuleComponent> visuals, HashSet<Capsule> seen)
    {
        var retired = new List<Capsule>();
        foreach (var capsule in visuals.Keys)
        {
            if (!seen.Contains(capsule))
            {
                retired.Add(capsule);
            }
        }

        foreach (var capsule in retired)
        {
            var visual = visuals[capsule];
            visuals.Remove(capsule);
            if (visual.Alive())
            {
                Tweening.Kill(visual.Transform);
                World!.Destroy(visual.GameObject);
            }
        }
    }

    /// <summary>True when no queue holds a capsule (also with no queues at all).</summary>
    public bool AllQueuesEmpty() => currentLevelData is null || currentLevelData.capsuleQueues.TrueForAll(q => q.Count == 0);

    /// <summary>Starts the completion of every full capsule within reach that is not already busy.</summary>
    public void CheckCapsulesComplete()
    {
        var level = currentLevelData;
        if (level is null)
        {
            return;
        }

        int reach = level.ReachableDepth;
        // A completion changes nothing in the queues until its closing animation ends, so the walk is stable.
        foreach (var queue in level.capsuleQueues.ToArray())
        {
            for (int k = 0; k <= reach && k < queue.Count; k++)
            {
                var capsule = queue[k];
                if (!level.busyCapsules.Contains(capsule) && capsule.capacityLeft == 0 && capsule.pixelsIncoming == 0)
                {
                    CompleteCapsule(capsule);
                }
            }
        }
    }

    private void CompleteCapsule(Capsule capsule)
    {
        var level = currentLevelData!;
        var visual = CapsuleVisualFor(capsule);
        float fullDuration = (float)(visual?.fullTimeline?.Duration ?? 0.0);
        float spawnDuration = (float)(visual?.spawnTimeline?.Duration ?? 0.0);
        level.busyCapsules.Add(capsule);
        level.RebuildCapsuleCaches();
        if (visual is not null)
        {
            visual.completing = true;
        }

        var completion = new CapsuleCompletion(capsule, visual, fullDuration, spawnDuration);
        completions.Add(completion);

        // The first look at the fill animation happens at once.
        StepCompletion(completion, 0f);
    }

    private void StepCompletions()
    {
        if (completions.Count == 0)
        {
            return;
        }

        float dt = World!.Clock.DeltaTime;
        using var stepping = completionCopies.Take(completions);
        foreach (var completion in stepping)
        {
            if (completion.StartedFrame == World.Clock.FrameCount)
            {
                // Started during this frame's updates: it has had its first look already.
                continue;
            }

            StepCompletion(completion, dt);
        }

        completions.RemoveAll(static c => c.Stage == CompletionStage.Closing);
    }

    private void StepCompletion(CapsuleCompletion completion, float dt)
    {
        if (completion.StartedFrame < 0)
        {
            completion.StartedFrame = World!.Clock.FrameCount;
            dt = 0f;
        }

        if (completion.Stage == CompletionStage.Filling)
        {
            var visual = completion.Visual;
            if (visual is not null && visual.Alive() && !visual.FillAnimationComplete)
            {
                return;
            }

            completion.Stage = CompletionStage.Waiting;
            if (CapsuleCloseDelay > 0f)
            {
                // The delay counts from the next frame on.
                return;
            }
        }

        if (completion.Stage == CompletionStage.Waiting)
        {
            completion.Waited += dt;
            if (CapsuleCloseDelay > 0f && completion.Waited < CapsuleCloseDelay)
            {
                return;
            }

            Close(completion);
        }
    }

    private void Close(CapsuleCompletion completion)
    {
        completion.Stage = CompletionStage.Closing;
        if (completion.Visual is { } visual && visual.Alive())
        {
            visual.fullTimeline?.Play();
        }

        PixelController.PlayThrottled(capsuleFullSfx, ref lastCapsuleFullSfxTime);

        var capsule = completion.Capsule;
        Capsule? promoted = null;
        var sequence = Tweening.Sequence();
        sequence.AppendInterval(completion.FullDuration);
        sequence.AppendCallback(() => promoted = TakeOutOfQueue(capsule));
        sequence.AppendInterval(completion.SpawnDuration);
        sequence.AppendCallback(() => FinishPromotion(promoted));
        sequence.SetLink(GameObject);
    }

    // Step A: the capsule leaves its queue; the new head stays busy while its appearing animation plays.
    private Capsule? TakeOutOfQueue(Capsule capsule)
    {
        var level = currentLevelData!;
        var promoted = level.RemoveCapsule(capsule);
        level.busyCapsules.Remove(capsule);
        if (promoted is not null && !level.busyCapsules.Add(promoted))
        {
            // Busy with its own completion already: that one frees it.
            promoted = null;
        }

        level.RebuildCapsuleCaches();
        RefreshCapsuleVisuals();
        return promoted;
    }

    // Step B: the new head takes blocks (and completes now if it filled as a preview); the last one wins.
    private void FinishPromotion(Capsule? promoted)
    {
        var level = currentLevelData!;
        if (promoted is not null)
        {
            level.busyCapsules.Remove(promoted);
            level.RebuildCapsuleCaches();
            CheckCapsulesComplete();
        }

        if (AllQueuesEmpty())
        {
            LevelCompleted();
        }
    }

    private enum CompletionStage
    {
        Filling,
        Waiting,
        Closing,
    }

    private sealed class CapsuleCompletion(Capsule capsule, CapsuleComponent? visual, float fullDuration, float spawnDuration)
    {
        public Capsule Capsule { get; } = capsule;

        public CapsuleComponent? Visual { get; } = visual;

        public float FullDuration { get; } = fullDuration;

        public float SpawnDuration { get; } = spawnDuration;

        public CompletionStage Stage { get; set; }

        public float Waited { get; set; }

        public int StartedFrame { get; set; } = -1;
    }
}
