using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.PlayableTracks.ChangeMaterial
{
    /// <summary>A clip for the engine's playable track that swaps a renderer's material while it plays.</summary>
    public sealed class ChangeMaterialAsset : PlayableAsset
    {
        public ExposedReference<RendererComponent> target;
        public ExposedReference<Material> newMaterial;

        public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
        {
            MaterialClips.Name(ref target, "target");
            MaterialClips.Name(ref newMaterial, "newMaterial");
            var playable = ScriptPlayable<ChangeMaterialBehaviour>.Create(graph);
            playable.Behaviour.Target = target.Resolve(graph.Resolver);
            playable.Behaviour.NewMaterial = newMaterial.Resolve(graph.Resolver);
            return playable;
        }
    }

    public sealed class ChangeMaterialBehaviour : PlayableBehaviour
    {
        public RendererComponent? Target;
        public Material? NewMaterial;
        private bool revertToInstanceMaterial;
        private Material? originalMaterial;
        private bool initialized;

        public override void OnPlaying(Playable playable, FrameInfo info)
        {
            base.OnPlaying(playable, info);
            if (initialized || !Target.Alive())
            {
                return;
            }

            var own = Target!.Material;
            revertToInstanceMaterial = own.Name.Contains("Instance", StringComparison.Ordinal);
            if (revertToInstanceMaterial)
            {
                originalMaterial = own;
                Target.Material = NewMaterial!;
            }
            else
            {
                originalMaterial = Target.SharedMaterial;
                Target.SharedMaterial = NewMaterial;
            }

            initialized = true;
        }

        public override void OnPaused(Playable playable, FrameInfo info)
        {
            base.OnPaused(playable, info);
            RevertChanges();
        }

        public override void OnDestroy(Playable playable)
        {
            RevertChanges();
            base.OnDestroy(playable);
        }

        public void RevertChanges()
        {
            if (!Target.Alive() || !initialized)
            {
                return;
            }

            if (revertToInstanceMaterial)
            {
                Target!.Material = originalMaterial!;
            }
            else
            {
                Target!.SharedMaterial = originalMaterial;
            }

            initialized = false;
        }
    }
}

namespace Zandrel.Timeline
{
    /// <summary>A clip for the engine's playable track that adds a material to a renderer's list while it plays.</summary>
    public sealed class MaterialAppendAsset : PlayableAsset
    {
        public ExposedReference<RendererComponent> renderer;
        public ExposedReference<Material> materialToAppend;

        public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
        {
            MaterialClips.Name(ref renderer, "renderer");
            MaterialClips.Name(ref materialToAppend, "material");
            var playable = ScriptPlayable<MaterialAppendBehaviour>.Create(graph);
            playable.Behaviour.Renderer = renderer.Resolve(graph.Resolver);
            playable.Behaviour.Material = materialToAppend.Resolve(graph.Resolver);
            return playable;
        }
    }

    public sealed class MaterialAppendBehaviour : PlayableBehaviour
    {
        public Material? Material;
        public RendererComponent? Renderer;
        private bool initialized;

        public override void OnPlaying(Playable playable, FrameInfo info)
        {
            base.OnPlaying(playable, info);
            if (initialized || !Renderer.Alive())
            {
                return;
            }

            Renderer!.SharedMaterials.Add(Material!);
            initialized = true;
        }

        public override void OnPaused(Playable playable, FrameInfo info)
        {
            base.OnPaused(playable, info);
            RevertChanges();
        }

        public override void OnDestroy(Playable playable)
        {
            RevertChanges();
            base.OnDestroy(playable);
        }

        /// <summary>Takes out the material this clip appended (its last place in the list), whatever came after it.</summary>
        public void RevertChanges()
        {
            if (!Renderer.Alive() || !initialized)
            {
                return;
            }

            var list = Renderer!.SharedMaterials;
            int at = list.LastIndexOf(Material!);
            if (at >= 0)
            {
                list.RemoveAt(at);
            }

            initialized = false;
        }
    }

    internal static class MaterialClips
    {
        /// <summary>An unnamed reference gets a fixed name, so every such clip reads one entry of the reference table.</summary>
        public static void Name<T>(ref ExposedReference<T> reference, string name) where T : EngineObject
        {
            if (reference.Name.IsEmpty)
            {
                reference.Name = ExposedName.FromString(name);
            }
        }
    }
}
