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
            var playable = ScriptPlayable<ChangeMaterialBehaviour>.Create(graph);
            playable.Behaviour.Target = MaterialClips.Resolve(ref target, "target", graph);
            playable.Behaviour.NewMaterial = MaterialClips.Resolve(ref newMaterial, "newMaterial", graph);
            return playable;
        }
    }

    public sealed class ChangeMaterialBehaviour : RendererChangeBehaviour
    {
        public RendererComponent? Target;
        public Material? NewMaterial;
        private bool revertToInstanceMaterial;
        private Material? originalMaterial;

        protected override RendererComponent? ChangedRenderer => Target;

        protected override void Apply(RendererComponent renderer)
        {
            var own = renderer.Material;
            revertToInstanceMaterial = own.Name.Contains("Instance", StringComparison.Ordinal);
            if (revertToInstanceMaterial)
            {
                originalMaterial = own;
                renderer.Material = NewMaterial!;
            }
            else
            {
                originalMaterial = renderer.SharedMaterial;
                renderer.SharedMaterial = NewMaterial;
            }
        }

        protected override void Revert(RendererComponent renderer)
        {
            if (revertToInstanceMaterial)
            {
                renderer.Material = originalMaterial!;
            }
            else
            {
                renderer.SharedMaterial = originalMaterial;
            }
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
            var playable = ScriptPlayable<MaterialAppendBehaviour>.Create(graph);
            playable.Behaviour.Renderer = MaterialClips.Resolve(ref renderer, "renderer", graph);
            playable.Behaviour.Material = MaterialClips.Resolve(ref materialToAppend, "material", graph);
            return playable;
        }
    }

    public sealed class MaterialAppendBehaviour : RendererChangeBehaviour
    {
        public Material? Material;
        public RendererComponent? Renderer;

        protected override RendererComponent? ChangedRenderer => Renderer;

        protected override void Apply(RendererComponent renderer) => renderer.SharedMaterials.Add(Material!);

        /// <summary>Takes out the material this clip appended (its last place in the list), whatever came after it.</summary>
        protected override void Revert(RendererComponent renderer)
        {
            var list = renderer.SharedMaterials;
            int at = list.LastIndexOf(Material!);
            if (at >= 0)
            {
                list.RemoveAt(at);
            }
        }
    }

    /// <summary>
    /// A clip behaviour that changes a renderer once when its clip starts playing and undoes the change when the
    /// clip pauses or its playable goes away; a renderer that is gone is left alone.
    /// </summary>
    public abstract class RendererChangeBehaviour : PlayableBehaviour
    {
        private bool initialized;

        protected abstract RendererComponent? ChangedRenderer { get; }

        public override void OnPlaying(Playable playable, FrameInfo info)
        {
            base.OnPlaying(playable, info);
            var renderer = ChangedRenderer;
            if (initialized || !renderer.Alive())
            {
                return;
            }

            Apply(renderer!);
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
            var renderer = ChangedRenderer;
            if (!renderer.Alive() || !initialized)
            {
                return;
            }

            Revert(renderer!);
            initialized = false;
        }

        protected abstract void Apply(RendererComponent renderer);

        protected abstract void Revert(RendererComponent renderer);
    }

    internal static class MaterialClips
    {
        /// <summary>An unnamed reference gets a fixed name, so every such clip reads one entry of the reference table.</summary>
        public static T? Resolve<T>(ref ExposedReference<T> reference, string name, PlayableGraph graph) where T : EngineObject
        {
            if (reference.Name.IsEmpty)
            {
                reference.Name = ExposedName.FromString(name);
            }

            return reference.Resolve(graph.Resolver);
        }
    }
}
