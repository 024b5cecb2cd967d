using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Glimwell.Content.Templates;

/// <summary>
/// The two capsule visuals: the head of a queue, a glass tube whose liquid rises in the capsule's colour
/// under a lid of that colour, and the smaller, paler preview of a capsule waiting behind it. Each pops in
/// when it is made and closes with a squeeze and a burst when it is full.
/// </summary>
public static class CapsuleTemplates
{
    /// <summary>The physics layer of capsule colliders, hit by the targeted Fill Capsule tap.</summary>
    public const int CapsuleLayer = 9;

    public const int CapsuleLayerMask = 1 << CapsuleLayer;

    public const float Radius = 0.33f;
    public const float Height = 0.8f;
    public const float PreviewScale = 0.62f;

    /// <summary>Where each capsule waiting behind a head stands, per place in the queue: a little higher and further back.</summary>
    public static readonly System.Numerics.Vector3 QueueOffset = new(0f, 0.3f, 0.6f);

    private static readonly Color GlassTint = new(0.92f, 0.97f, 1f, 0.24f);
    private static readonly Color PreviewGlassTint = new(0.92f, 0.97f, 1f, 0.2f);
    private static readonly Color BaseColor = Color.FromHex("#F7FAFC");

    private static readonly Lazy<Mesh> Tube = new(() => Primitives.Cylinder(0.5f, 1f, 18));
    private static readonly Lazy<TimelineAsset> PopIn = new(BuildPopIn);
    private static readonly Lazy<TimelineAsset> Close = new(BuildClose);

    public static CapsuleComponent Head() => Build("Capsule", 1f, GlassTint);

    public static CapsuleComponent Preview() => Build("IncomingCapsule", PreviewScale, PreviewGlassTint);

    /// <summary>The pop-in: from nothing to a little over full size and back, 0.3 s.</summary>
    public static TimelineAsset SpawnTimeline => PopIn.Value;

    /// <summary>The close: a squeeze up, then down to nothing, 0.4 s, with the burst at its start.</summary>
    public static TimelineAsset FullTimeline => Close.Value;

    private static CapsuleComponent Build(string name, float scale, Color glass)
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = CapsuleLayer;
        var capsule = root.AddComponent<CapsuleComponent>();
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(Radius * 2.4f, Height * 1.2f, Radius * 2.4f) * scale;

        // Everything visible hangs under the pivot, so the timelines scale it while the layout moves the root.
        var pivot = new GameObject("Pivot", root);
        pivot.Transform.LocalScale = new Vector3(scale);

        var liquid = Part(pivot, "Liquid", new Material(ShaderKind.Liquid, "CapsuleLiquid") { Color = Color.White });
        liquid.Transform.LocalScale = new Vector3(Radius * 1.7f, Height * 0.86f, Radius * 1.7f);
        liquid.Transform.LocalPosition = new Vector3(0f, -Height * 0.04f, 0f);
        liquid.Material.SetFloat(Material.FillAmountName, 0f);

        var tube = Part(pivot, "Glass", new Material(ShaderKind.UnlitTransparent, "CapsuleGlass") { Color = glass });
        tube.Transform.LocalScale = new Vector3(Radius * 2f, Height, Radius * 2f);

        var lid = Part(pivot, "Lid", new Material(ShaderKind.LitColor, "CapsuleLid") { Color = Color.White });
        lid.Transform.LocalScale = new Vector3(Radius * 2.2f, Height * 0.16f, Radius * 2.2f);
        lid.Transform.LocalPosition = new Vector3(0f, Height * 0.56f, 0f);

        var foot = Part(pivot, "Base", new Material(ShaderKind.LitColor, "CapsuleBase") { Color = BaseColor });
        foot.Transform.LocalScale = new Vector3(Radius * 2.1f, Height * 0.07f, Radius * 2.1f);
        foot.Transform.LocalPosition = new Vector3(0f, -Height * 0.52f, 0f);

        var burstObject = new GameObject("Burst", pivot);
        burstObject.Transform.LocalPosition = new Vector3(0f, 0f, -Radius);
        var burst = burstObject.AddComponent<ParticleSystem>();
        burst.PlayOnEnable = false;
        burst.Looping = false;
        burst.Duration = 0.5f;
        burst.EmissionRate = 0f;
        burst.BurstCount = 24;
        burst.StartSpeedMin = 1.5f;
        burst.StartSpeedMax = 3f;
        burst.StartSizeMin = 0.06f;
        burst.StartSizeMax = 0.14f;
        burst.StartLifetimeMin = 0.3f;
        burst.StartLifetimeMax = 0.6f;
        burst.ShapeRadius = Radius;
        burst.EndSizeFactor = 0.3f;

        capsule.lidMeshRenderer = lid;
        capsule.liquidMeshRenderer = liquid;
        capsule.burstVfx = burst;

        var spawn = new GameObject("SpawnTimeline", root).AddComponent<TimelineRunner>();
        spawn.Asset = SpawnTimeline;
        spawn.PlayOnEnable = true;
        spawn.SetBinding(SpawnTimeline.RootTracks[0], pivot.Transform);
        capsule.spawnTimeline = spawn;

        var full = new GameObject("FullTimeline", root).AddComponent<TimelineRunner>();
        full.Asset = FullTimeline;
        full.SetBinding(FullTimeline.RootTracks[0], pivot.Transform);
        full.SetBinding(FullTimeline.RootTracks[1], burst);
        capsule.fullTimeline = full;
        return capsule;
    }

    private static MeshRenderer Part(GameObject parent, string name, Material material)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = Tube.Value;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static TimelineAsset BuildPopIn()
    {
        var asset = new TimelineAsset("CapsuleSpawn");
        var track = asset.CreateTrack<ScaleTrack>("Pop");
        track.AddClip(new ScaleClip { Scale = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1.12f), new Keyframe(0.3f, 1f)) });
        return asset;
    }

    private static TimelineAsset BuildClose()
    {
        var asset = new TimelineAsset("CapsuleFull");
        var track = asset.CreateTrack<ScaleTrack>("Squeeze");
        track.AddClip(new ScaleClip { Scale = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.12f, 1.18f), new Keyframe(0.4f, 0f)) });

        var burst = asset.CreateTrack<ParticleControlTrack>("Burst");
        var burstClip = burst.CreateClip<ParticleControlClip>();
        burstClip.Duration = 0.4;
        return asset;
    }
}
