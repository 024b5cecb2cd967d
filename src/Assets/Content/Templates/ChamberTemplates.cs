using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Glimwell.Content.Templates;

/// <summary>
/// The two chambers levels name: "SphereChamber", a glass globe of liquid in which resting blocks swirl, and
/// "ConveyorChamber", a belt loop they ride until their capsule's slot comes by. Both stand under the capsule
/// row with the hose entering from the top left; each has an expanded form for the Expand Chamber booster.
/// </summary>
/// <remarks>
/// Laid out for a portrait view about 5.6 units wide centred on x 0: the chamber's origin sits at y -3.2 and
/// the capsule row at y -0.85, four slots over 4.2 units. The row stands low enough that the previews stacked
/// behind its heads end under the lowest edge a board can reach, and the globe small enough to stay under the
/// row and above the booster bar.
/// </remarks>
public static class ChamberTemplates
{
    public const string SphereChamberName = "SphereChamber";
    public const string ConveyorChamberName = "ConveyorChamber";

    private const float ChamberY = -3.2f;
    private const float CapsuleRowHeight = 2.35f;
    private const float GlobeRadius = 1.55f;
    private const float ExpandedGlobeRadius = 1.92f;
    private const float CapsuleRowWidth = 4.2f;

    private static readonly Lazy<TimelineAsset> Expand = new(BuildExpandTimeline);
    private static readonly Lazy<GameObject> Sphere = new(BuildSphereChamber);
    private static readonly Lazy<GameObject> Conveyor = new(BuildConveyorChamber);

    private static readonly Color GlassColor = new(0.78f, 0.9f, 1f, 0.22f);
    private static readonly Color LiquidColor = new(0.42f, 0.44f, 0.48f, 0.85f);
    private static readonly Color MetalColor = Color.FromHex("#4A5568");
    private static readonly Color RimColor = Color.FromHex("#CBD5E0");
    private static readonly Color BeltColor = Color.FromHex("#2D3748");
    private static readonly Color PlateColor = Color.FromHex("#A0AEC0");

    /// <summary>The chamber template of that name, or null; the catalogue resolves its levels' chambers with it.</summary>
    public static GameObject? Find(string name) => name switch
    {
        SphereChamberName => Sphere.Value,
        ConveyorChamberName => Conveyor.Value,
        _ => null,
    };

    public static GameObject BuildSphereChamber()
    {
        var root = GameObject.CreateTemplate(SphereChamberName);
        root.Transform.LocalPosition = new Vector3(0f, ChamberY, 0f);
        var chamber = root.AddComponent<ChamberRoot>();
        chamber.chamberType = ChamberRoot.ChamberType.SphericalChamber;

        var (body, glass, liquid) = Globe(root, "Body", GlobeRadius);
        var (expandedBody, expandedGlass, expandedLiquid) = Globe(root, "ExpandedBody", ExpandedGlobeRadius);
        chamber.chamberRenderer = body;
        chamber.expandedChamberRenderer = expandedBody;
        chamber.chamberLiquidRenderer = liquid;
        chamber.expandedChamberLiquidRenderer = expandedLiquid;
        chamber.chamberFullFlashRenderers = [glass, expandedGlass];

        chamber.sphericalChamberCenter = new GameObject("Center", root).Transform;
        chamber.hoseConnectionPoint = Point(root, "HoseConnection", new Vector3(-0.61f, GlobeRadius * 0.92f, 0f));
        AddCommon(root, chamber);
        AddExpandEffect(root, chamber, expandedBody);
        return root;
    }

    public static GameObject BuildConveyorChamber()
    {
        var root = GameObject.CreateTemplate(ConveyorChamberName);
        root.Transform.LocalPosition = new Vector3(0f, ChamberY, 0f);
        var chamber = root.AddComponent<ChamberRoot>();
        chamber.chamberType = ChamberRoot.ChamberType.Conveyor;

        var rail = ContentMeshes.Stadium(1.55f, 0.8f);
        var expandedRail = ContentMeshes.Stadium(1.75f, 1.15f);
        var (body, plate) = Belt(root, "Body", rail);
        var (expandedBody, expandedPlate) = Belt(root, "ExpandedBody", expandedRail);
        chamber.chamberRenderer = body;
        chamber.expandedChamberRenderer = expandedBody;
        chamber.chamberFullFlashRenderers = [plate, expandedPlate];

        var railObject = new GameObject("Rail", root);
        railObject.AddComponent<SplineContainer>().Spline = rail;
        chamber.conveyorSpline = railObject.GetComponent<SplineContainer>();
        var expandedRailObject = new GameObject("ExpandedRail", root);
        expandedRailObject.AddComponent<SplineContainer>().Spline = expandedRail;
        chamber.expandedConveyorSpline = expandedRailObject.GetComponent<SplineContainer>();

        chamber.hoseConnectionPoint = Point(root, "HoseConnection", new Vector3(-2.1f, 1.35f, 0f));
        AddCommon(root, chamber);
        AddExpandEffect(root, chamber, expandedBody);
        return root;
    }

    // A glass globe on a stand with a rim at its mouth, and the liquid inside it. The liquid is flattened in
    // depth so the resting blocks, which swirl in its local space, stay inside the glass.
    private static (GameObject Body, MeshRenderer Glass, MeshRenderer Liquid) Globe(GameObject root, string name, float radius)
    {
        var body = new GameObject(name, root);
        var sphere = Primitives.Sphere(0.5f, 32, 20);

        var liquid = Renderer(body, "Liquid", sphere, new Material(ShaderKind.Liquid, "ChamberLiquid") { Color = LiquidColor });
        liquid.Transform.LocalScale = new Vector3(radius * 1.86f, radius * 1.86f, radius * 0.75f);
        liquid.SharedMaterial!.SetFloat(ChamberRoot.LiquidFillId, 0f);

        var glass = Renderer(body, "Glass", sphere, ContentMeshes.Glass("ChamberGlass", GlassColor));
        glass.Transform.LocalScale = new Vector3(radius * 2f);
        glass.Material.RenderQueue = 3100;

        // The mouth: a ring on top of the globe, tipped a little towards the camera so it reads as a ring.
        var rim = Renderer(body, "Rim", ContentMeshes.Torus(0.5f, 0.12f), ContentMeshes.Solid("ChamberRim", RimColor));
        rim.Transform.LocalPosition = new Vector3(0f, radius * 0.96f, 0f);
        rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        rim.Transform.LocalScale = new Vector3(radius * 0.55f);

        var stand = Renderer(body, "Stand", Primitives.Cylinder(0.5f, 1f, 32), ContentMeshes.Solid("ChamberStand", MetalColor));
        stand.Transform.LocalPosition = new Vector3(0f, -radius * 0.98f, 0.2f);
        stand.Transform.LocalScale = new Vector3(radius * 1.2f, 0.35f, radius * 0.6f);
        return (body, glass, liquid);
    }

    // A backing plate, the belt over it, and a roller at each end of the loop.
    private static (GameObject Body, MeshRenderer Plate) Belt(GameObject root, string name, Spline rail)
    {
        var body = new GameObject(name, root);
        var plate = Renderer(body, "Plate", ContentMeshes.LoopPlate(rail, 0.55f), ContentMeshes.Solid("ConveyorPlate", PlateColor));
        plate.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        var belt = Renderer(body, "Belt", ContentMeshes.LoopBand(rail, 0.42f), ContentMeshes.Solid("ConveyorBelt", BeltColor));
        belt.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);

        var ends = rail.Knots.Where(k => MathF.Abs(k.Position.Y) < 1e-4f).Select(k => k.Position).ToArray();
        float endRadius = MathF.Abs(rail.Knots[0].Position.Y);
        // A roller with a hub at each end of the loop, seen end on.
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        foreach (var end in ends)
        {
            var centre = new Vector3(end.X - (MathF.Sign(end.X) * endRadius), 0f, 0.45f);
            var roller = Renderer(body, "Roller", Primitives.Cylinder(0.5f, 1f, 32), ContentMeshes.Solid("ConveyorRoller", MetalColor));
            roller.Transform.LocalPosition = centre;
            roller.Transform.LocalRotation = upright;
            roller.Transform.LocalScale = new Vector3(endRadius * 0.9f, 0.3f, endRadius * 0.9f);
            var hub = Renderer(body, "Hub", Primitives.Cylinder(0.5f, 1f, 24), ContentMeshes.Solid("ConveyorHub", RimColor));
            hub.Transform.LocalPosition = centre - new Vector3(0f, 0f, 0.2f);
            hub.Transform.LocalRotation = upright;
            hub.Transform.LocalScale = new Vector3(endRadius * 0.3f, 0.1f, endRadius * 0.3f);
        }

        return (body, plate);
    }

    private static void AddCommon(GameObject root, ChamberRoot chamber)
    {
        var capsules = new GameObject("Capsules", root);
        capsules.Transform.LocalPosition = new Vector3(0f, CapsuleRowHeight, 0f);
        chamber.capsuleParent = capsules.Transform;
        chamber.capsuleTotalWidth = CapsuleRowWidth;

        chamber.emptyChamberVfx = Burst(root, "EmptyChamberVfx", Color.FromHex("#90CDF4"), Vector3.Zero);
        chamber.fillCapsuleVfx = Burst(root, "FillCapsuleVfx", Color.FromHex("#FBD38D"), new Vector3(0f, CapsuleRowHeight, -0.5f));
        chamber.addQueueVfx = Burst(root, "AddQueueVfx", Color.FromHex("#9AE6B4"), new Vector3(0f, CapsuleRowHeight, -0.5f));
    }

    // The expanded body pops into place with a burst when the booster swaps it in.
    private static void AddExpandEffect(GameObject root, ChamberRoot chamber, GameObject expandedBody)
    {
        var burst = Burst(root, "ExpandBurst", Color.FromHex("#FBD38D"), Vector3.Zero);
        var director = new GameObject("ExpandChamberVfx", root).AddComponent<TimelineRunner>();
        director.Asset = Expand.Value;
        director.SetBinding(Expand.Value.RootTracks[0], expandedBody.Transform);
        director.SetBinding(Expand.Value.RootTracks[1], burst);
        chamber.expandChamberVfx = director;
    }

    private static TimelineAsset BuildExpandTimeline()
    {
        var asset = new TimelineAsset("ChamberExpand");
        var pop = asset.CreateTrack<ScaleTrack>("Pop");
        // A flat tail, so the last frame the timeline shows is the resting size whatever the frame time.
        pop.AddClip(new ScaleClip { Scale = new AnimationCurve(new Keyframe(0f, 0.8f), new Keyframe(0.18f, 1.08f), new Keyframe(0.35f, 1f), new Keyframe(0.45f, 1f)) });
        var burst = asset.CreateTrack<ParticleControlTrack>("Burst");
        burst.CreateClip<ParticleControlClip>().Duration = 0.45;
        return asset;
    }

    private static ParticleSystem Burst(GameObject root, string name, Color color, Vector3 at)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Looping = false;
        ps.Duration = 0.6f;
        ps.EmissionRate = 0f;
        ps.BurstCount = 40;
        ps.StartColor = color;
        ps.StartSpeedMin = 2f;
        ps.StartSpeedMax = 4f;
        ps.StartSizeMin = 0.08f;
        ps.StartSizeMax = 0.18f;
        ps.StartLifetimeMin = 0.4f;
        ps.StartLifetimeMax = 0.8f;
        ps.ShapeRadius = 1f;
        return ps;
    }

    private static MeshRenderer Renderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Transform Point(GameObject parent, string name, Vector3 at)
    {
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = at;
        return t;
    }
}
