using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// Builds a car template from its <see cref="CarShape"/>: the rigid body with its driving model, engine and
/// control record; the visible body (paint, glass, trim, lights, number plates) with open wheel arches; four
/// wheels with tyres and rims on suspension wheels; and the collider groups the car switches between.
/// </summary>
public static class CarTemplateBuilder
{
    public const float SuspensionTravel = 0.2f;
    public const float Spring = 42000f;
    public const float Damper = 4200f;

    /// <summary>
    /// The share of the view's height (the car's length over the view's height at its distance) below which the car
    /// is drawn coarse: its windows, trim, lamps, plates and all four wheels as one object riding on the body (one piece
    /// coloured by vertex, its lamps unlit by their mark, 8-sided tyres with plain rim discs), instead of four
    /// spinning, steering wheels of a spoked rim on a 24-sided tyre each and four parts of their own. About 22 m
    /// away in a 60 degree view (a 4.4 m car), where a wheel is some 19 pixels across at 720 rows and its spokes are
    /// lines a pixel wide whose spin no one follows, and the car some 125 pixels long. A software rasteriser pays for
    /// every draw and every vertex on the calling thread, instanced or not; the far car is one draw (the paint holds
    /// the detail), instanced with the other far cars of its model, and casts its shadow by its body's box with the
    /// cabin's outline on it.
    /// </summary>
    public const float FarDetailBelow = 0.175f;

    /// <summary>
    /// The share of the view's height below which the car's wheels are drawn coarser ("Wheel Middle": a 12-sided
    /// tread and one round face on which its program draws the near rim's disc, spokes and hub, 25 triangles where the
    /// near wheel has 184) and its shadow is
    /// cast by one object, the near level's body caster, without the tyres; the paint holds the trim, plates and lamps ("Paint
    /// Middle": the same faces but those no camera above the road sees, one draw, the plates' picture kept) and the glass
    /// stays as it is. About
    /// 10 to 12 m away in a 60 degree view, where a wheel is some 40 pixels across at 720 rows and the two wheels look
    /// the same. The car the player drives is always drawn in full (its net car forces its groups' first level).
    /// </summary>
    public const float MiddleDetailBelow = 0.35f;

    /// <summary>The physics gravity plus the driving model's own extra pull, which the springs carry at rest.</summary>
    private const float k_restGravity = 9.81f + 3f;

    private static readonly (string Name, float Side, float End, bool Steers)[] s_wheels =
    [
        ("Wheel FL", -1f, 1f, true),
        ("Wheel FR", 1f, 1f, true),
        ("Wheel RL", -1f, -1f, false),
        ("Wheel RR", 1f, -1f, false),
    ];

    public static SceneObject Build(CarShape shape)
    {
        var root = new SceneObject(shape.Template) { Layer = LayerOf("Vehicle") };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = shape.Mass;
        body.CentreOfMass = new Vector3(0f, shape.WheelRadius + 0.1f, 0.05f);
        body.AngularDrag = 0.05f;
        body.Interpolate = true;
        root.AddComponent<CarControls>();
        root.AddComponent<global::Engine>();

        var parts = ModelParts.For(shape);
        BuildBody(root, shape, parts);
        var wheels = BuildWheels(root, shape, parts);
        BuildDetailLevels(root, shape, parts, wheels);
        BuildCollision(root, shape);

        var car = root.AddComponent<RaceCar>();
        car.m_wheels = wheels;
        car.m_handbrakeDeceleration = 40f;
        car.m_maxVisualSuspensionHeight = 0.1f;
        // Steering angle falls from its maximum to 0.7 of it by 100 mph; grip falls from full to the
        // handling's fall-off as slip and spin add up to 60 degrees' worth.
        car.m_speedToTurning = new KV.NormalisedAnimationCurve(0f, 0f, 100f, 1f, 0f, 1f, 1f, 0f);
        car.m_slipAngleToFrictionScale = new KV.NormalisedAnimationCurve(0f, 0f, 60f, 1f, 0f, 1f, 1f, 0f);
        root.AddComponent<VehicleCollision>();
        World.MapMarkers.Add(root, World.MapMarkers.CarSortOrder);
        root.AddComponent<VehicleVFXController>();

        // The camera looks along its own offset, so the car's place on screen is set by the height over the distance:
        // low and far enough back that the whole car, bumper to roof, sits in the lower middle of the view. Longer
        // and taller bodies sit further away, so each fills the same share of it.
        var camera = root.AddComponent<VehicleCameraParams>().m_drivingParams;
        camera.m_followDistance = 7f + (shape.Length - 4.3f);
        camera.m_height = 1.5f + (shape.RoofHeight - 1.42f) * 0.8f;
        camera.m_reverseFollowDistance = 4f;
        camera.m_pitch = 3f;
        return root;
    }

    private static int LayerOf(string name)
    {
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : 0;
    }

    /// <summary>Suspension top above the ground so that the loaded spring holds the wheel centre at its radius.</summary>
    public static float MountHeight(CarShape shape)
    {
        float restCompression = shape.Mass * k_restGravity / 4f / Spring;
        return shape.WheelRadius + SuspensionTravel - restCompression;
    }

    public static float TrackHalf(CarShape shape) => shape.Width / 2f - shape.TyreWidth / 2f - 0.03f;

    private static List<RaceCar.WheelData> BuildWheels(SceneObject root, CarShape shape, ModelParts parts)
    {
        var list = new List<RaceCar.WheelData>();
        float mount = MountHeight(shape);
        foreach (var (name, side, end, steers) in s_wheels)
        {
            var centre = WheelCentre(shape, side, end);
            float x = centre.X, z = centre.Z;
            var mountObject = new SceneObject(name) { Layer = LayerOf("VehicleToDrivableSurface") };
            mountObject.Transform.SetParent(root.Transform, keepWorldPose: false);
            mountObject.Transform.LocalPosition = new Vector3(x, mount, z);
            var collider = mountObject.AddComponent<WheelCollider>();
            collider.Radius = shape.WheelRadius;
            collider.SuspensionDistance = SuspensionTravel;
            collider.Spring = Spring;
            collider.Damper = Damper;
            collider.Cast = WheelCast.Sphere;

            // On the car's layer, as the body is: the reflection captures, which draw the surroundings, leave it out.
            var model = new SceneObject(name + " Model") { Layer = root.Layer };
            model.Transform.SetParent(root.Transform, keepWorldPose: false);
            model.Transform.LocalPosition = new Vector3(x, shape.WheelRadius, z);
            BuildWheelModel(model, shape, parts, side);
            list.Add(new RaceCar.WheelData { m_collider = collider, m_model = model.Transform, m_steering = steers });
        }
        return list;
    }

    /// <summary>
    /// A tyre with a rim, five spokes and a hub on its outer face, so its spin shows: one object ("Wheel"), coloured by
    /// vertex in the tyre's and the rim's colours. Every wheel of a model is the same mesh, the left one's; a right wheel
    /// turns it half a turn about the upright (the wheel is the same seen from front and back), so all the wheels of a
    /// model's cars are one draw. Beside it the coarser wheel of the middle level ("Wheel Middle"), the same way round.
    /// Near, its shadow is cast by a 12-sided tyre ("Tyre Shadow"): a shadow-map texel is some 10 cm across, where the 24
    /// sides differ from 12 by about 1 cm, and the coarse caster is under half the triangles; the rim's shadow falls
    /// inside its tyre's. In the middle level the tyres cast none: the shadow test allows 0.003 of the light's depth
    /// (0.66 m along the sun's ray in the city) before a surface is in shadow, so a tyre's faces turned from the sun, all
    /// within 0.7 m of the road, shade no road (nor the body, which lies towards the sun from them); only a car in the
    /// air would show them.
    /// The models' wheels are one design that differs by radius alone: each level's wheel (and the tyre's caster) is one
    /// mesh for every model of a tyre width, built at <see cref="SharedWheelRadius"/> and scaled across the wheel (not
    /// along its axle) to the model's radius, so the wheels of all the models' cars in view are one draw a level.
    /// </summary>
    private static void BuildWheelModel(SceneObject model, CarShape shape, ModelParts parts, float side)
    {
        var turn = side < 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var size = WheelScale(shape);
        foreach (var (name, mesh, material) in new[] { ("Wheel", parts.Wheel, CarMaterials.Wheel), ("Wheel Middle", parts.MiddleWheel, CarMaterials.MiddleWheel) })
        {
            var wheel = Part(model, name, mesh, material);
            wheel.Transform.LocalRotation = turn;
            wheel.Transform.LocalScale = size;
            wheel.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCasting.Off;
        }
        var caster = Part(model, "Tyre Shadow", parts.TyreCaster, CarMaterials.Tyre);
        caster.Transform.LocalScale = size;
        caster.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCasting.ShadowsOnly;
    }

    /// <summary>
    /// The radius the shared wheel meshes are built at (the middle of the models' 0.31 to 0.35 m): scaled to a model's,
    /// the spokes' width (7 cm at this radius) changes by under 5 mm, the hub's depth and the rim's place beside the tyre not at all.
    /// </summary>
    public const float SharedWheelRadius = 0.33f;

    /// <summary>The scale that makes the shared wheel meshes a model's size: across the wheel alone (the axle is X).</summary>
    public static Vector3 WheelScale(CarShape shape)
    {
        float across = shape.WheelRadius / SharedWheelRadius;
        return new Vector3(1f, across, across);
    }

    /// <summary>
    /// The car's level of detail: the four wheels, the paint and the body's glass and trim (with the plates and lamps) while
    /// the car is large on screen, the paint's shadow twin and the tyres casting its shadow; below
    /// <see cref="MiddleDetailBelow"/> the same glass, the middle paint ("Paint Middle": the paint's faces with the
    /// trim's, plates' and lamps' after them, marked) and the coarser wheels, its shadow cast by one object ("Shadow
    /// Middle": the mesh the paint's twin casts with, the body under the glass as a box turned inside out); below
    /// <see cref="FarDetailBelow"/> the body's outline casting its shadow and the far paint ("Paint Far", on the body: one
    /// object, casting no shadow), which holds the far detail at rest, marked lit or, the lamps, unlit.
    /// </summary>
    private static void BuildDetailLevels(SceneObject root, CarShape shape, ModelParts parts, List<RaceCar.WheelData> wheels)
    {
        var body = root.Transform.Find("Body")!;
        MeshRenderer[] OfWheels(string name) => wheels.Select(w => Renderer(w.m_model!.Find(name)!)).ToArray();
        var bodyParts = s_farDetailReplaces.Select(name => Renderer(body.Find(name)!)).Append(Renderer(body.Find("Paint")!)).ToArray();
        // Far, the paint is the body without the faces no one sees from the street, in the far paint (one shadow-map
        // read a pixel instead of nine), and holds the far detail, marked, which the far paint program draws as the
        // car's detail program would: one draw for the far cars of a model. The customisation colours and decals it
        // with the near paint; neither reaches the detail.
        var farPaint = Part(body.SceneObject, "Paint Far", parts.FarPaint, CarMaterials.Paint(shape.Paint, far: true)).GetComponent<MeshRenderer>()!;
        farPaint.ShadowCasting = ShadowCasting.Off;
        // Far, the body's shadow comes from its box with the cabin's outline on it; near, from the paint's own shadow
        // twin, which joins the near level when it is made (at the car's first frame).
        var farShadow = Part(body.SceneObject, "Shadow Far", parts.ShadowFar, CarMaterials.ShadowOutline).GetComponent<MeshRenderer>()!;
        farShadow.ShadowCasting = ShadowCasting.ShadowsOnly;
        var detail = root.AddComponent<LodGroup>();
        // In the middle the body casts alone, with the mesh of the near level's twin (the body under the glass turned
        // inside out with the cabin's outline on it, see CarProfile.AddShadowCaster): one shadow draw for the near and
        // middle cars of a model.
        var middleShadow = Part(body.SceneObject, "Shadow Middle", parts.BodyShadow, CarMaterials.ShadowOutline).GetComponent<MeshRenderer>()!;
        middleShadow.ShadowCasting = ShadowCasting.ShadowsOnly;
        // In the middle the paint holds the trim, plates and lamps, marked, which the middle paint program draws as the
        // car's detail program would: one draw for the paint and detail of a model's middle cars. The customisation
        // colours and decals it with the near paint; neither reaches the detail.
        var middlePaint = Part(body.SceneObject, "Paint Middle", parts.MiddlePaint, CarMaterials.Paint(shape.Paint, middle: true)).GetComponent<MeshRenderer>()!;
        middlePaint.ShadowCasting = ShadowCasting.Off;
        detail.SetLevels(
        [
            new LodLevel(MiddleDetailBelow, [.. OfWheels("Wheel"), .. OfWheels("Tyre Shadow"), .. bodyParts]),
            new LodLevel(FarDetailBelow, [.. OfWheels("Wheel Middle"), Renderer(body.Find("Glass")!), middlePaint, middleShadow]),
            new LodLevel(0f, farShadow, farPaint),
        ]);
        body.Find("Paint")!.SceneObject.GetComponent<CarShadowCaster>()!.m_lodGroup = detail;
        // Measured by the whole car, not only the parts the levels hold.
        detail.Size = shape.Length;
    }

    /// <summary>The body's parts the far detail stands in for.</summary>
    private static readonly string[] s_farDetailReplaces = ["Glass", "Trim"];

    private static MeshRenderer Renderer(Transform part) => part.SceneObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The far detail of a model, at rest and coloured by vertex in the parts' own colours, one piece: lit, the trim,
    /// the windows (opaque), the plates, four tyres with a plain rim on each round outer face (the face one triangle around
    /// the tyre, which the far paint programs cut round and paint the rim on from its places on the wheel: the rim has no
    /// faces of its own); unlit by their mark, the head and
    /// tail lights. Each part is its far mesh, the faces seen from the street: the tyres leave out their inner ends
    /// (under the body, facing the other side's) and the upper half of the tread (under the arch, in front of the
    /// dark well), and the lower half is two faces, to the front and the back, from the axle's height to the road: from
    /// the front or back the same band of tyre as the octagon's four lower faces, in half their triangles (16 a car);
    /// three-quarter on, the octagon's corners between them showed a pixel or two more of tyre at 1440 rows.
    /// </summary>
    private static Mesh BuildFarDetail(CarShape shape, Mesh glass, Mesh trim, Mesh lamps, Mesh plates)
    {
        // The lit parts are marked as the far paint program's detail, the lamps keep their unlit mark; a tyre's outer face
        // also keeps its corners' places on the wheel, where the program paints the rim.
        var lit = CarMaterials.FarDetailUv;
        var tyres = new CarMeshBuilder((position, normal) =>
        {
            if (MathF.Abs(normal.X) < 0.5f) return lit;
            var centre = WheelCentre(shape, MathF.Sign(position.X), MathF.Sign(position.Z));
            return CarMaterials.FarWheelFaceUv(new Vector2(position.Z - centre.Z, position.Y - centre.Y) / shape.WheelRadius);
        });
        foreach (var (_, side, end, _) in s_wheels)
            tyres.CylinderX(WheelCentre(shape, side, end), shape.WheelRadius, shape.TyreWidth, 8, open: -side, lowerTread: true, roundEnds: true);
        var tyreMesh = tyres.Build("Tyres");
        // The tread (shaded smooth) takes no co-ordinates from the layout: it is lit detail.
        tyreMesh.Uv = tyreMesh.Uv.Select((uv, i) => MathF.Abs(tyreMesh.Normals[i].X) < 0.5f ? lit : uv).ToArray();
        return Coloured("Detail Far", [Tinted(glass, s_farGlass, lit), Tinted(trim, CarMaterials.Trim, lit), Tinted(plates, CarMaterials.Plate, lit), Tinted(tyreMesh, CarMaterials.Tyre), new CombineInstance(lamps, Matrix4x4.Identity)]);
    }

    /// <summary>
    /// The far windows' colour: opaque, a little lighter than the glass's own tint, which shows the sky's sheen
    /// and the body behind it. Drawn opaque, the far cars' windows are instanced with the rest of the detail: see-through,
    /// each car's windows are a draw of their own, in order of distance.
    /// </summary>
    private static readonly Colour s_farGlass = new(0.18f, 0.22f, 0.28f, 1f);

    /// <summary>
    /// A paint with a detail mesh after it, one piece (the far paint and far detail; the middle level's paint and the trim
    /// with its plates and lamps): the paint's vertices as they are (normals unchanged to the bit) and in white, as the
    /// paint colour and decals are the material's; the detail's in their own colours and marks (<paramref name="detailUv"/>
    /// moves its co-ordinates where they must be marked).
    /// </summary>
    private static Mesh WithDetail(Mesh paint, Mesh detail, string? name = null, Func<Vector2, Vector2>? detailUv = null)
    {
        int count = paint.VertexCount;
        var mesh = new Mesh
        {
            Name = name ?? paint.Name,
            Vertices = [.. paint.Vertices, .. detail.Vertices],
            Normals = [.. paint.Normals, .. detail.Normals],
            Uv = [.. paint.Uv, .. detailUv is null ? detail.Uv : detail.Uv.Select(detailUv)],
            Colours = [.. Enumerable.Repeat((Colour32)Colour.White, count), .. detail.Colours],
            Triangles = [.. paint.Triangles, .. detail.Triangles.Select(i => i + count)],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A copy of a part's mesh with every vertex in its material's colour (and, given, at one texture point).</summary>
    private static CombineInstance Tinted(Mesh mesh, Material material, Vector2? uv = null) => Tinted(mesh, material.Colour, uv);

    private static CombineInstance Tinted(Mesh mesh, Colour colour, Vector2? uv = null)
    {
        var copy = new Mesh { Vertices = mesh.Vertices, Normals = mesh.Normals, Uv = uv is { } at ? Enumerable.Repeat(at, mesh.Vertices.Length).ToArray() : mesh.Uv };
        copy.Colours = Enumerable.Repeat((Colour32)colour, mesh.Vertices.Length).ToArray();
        copy.Triangles = mesh.Triangles;
        return new CombineInstance(copy, Matrix4x4.Identity);
    }

    /// <summary>Across the car from the wheel's centre, where a rim's outer face is: just outside the tyre's.</summary>
    private static float RimFace(float tyreWidth, float side) => side * (tyreWidth / 2f + RimDesign.RimProud);

    /// <summary>
    /// A left wheel (a right one is the same turned half a turn): the tyre and its rim in one mesh, each in its material's
    /// colour by vertex. <paramref name="middle"/>: the middle level's (<see cref="BuildMiddleWheel"/>).
    /// </summary>
    private static Mesh BuildWheel(float radius, float tyreWidth, bool middle)
    {
        if (middle) return BuildMiddleWheel(radius, tyreWidth);
        var tyre = new CarMeshBuilder().CylinderX(Vector3.Zero, radius, tyreWidth, 24, edgeFans: true).Build("Tyre");
        return Coloured("Wheel", [Tinted(tyre, CarMaterials.Tyre), Tinted(BuildRim(radius, tyreWidth, -1f), CarMaterials.Rim)]);
    }

    /// <summary>The sides of the middle wheel's tread (a polygon inside the round face, its corners on the circle).</summary>
    public const int MiddleTreadSides = 12;

    /// <summary>
    /// The middle level's left wheel ("Wheel Middle"), in the tyre's colour by vertex: its outer face is one triangle whose
    /// inscribed circle is the tyre (<see cref="CarMeshBuilder.CylinderX"/>'s round end), carrying its corners' places on
    /// the wheel in wheel radii as its texture co-ordinates, on which the middle wheel's program
    /// (<see cref="Kerbside.Content.Rendering.CarShaders.WheelMiddle"/>) draws the round tyre and the near rim's disc,
    /// five spokes and hub, in their colours, proportions and heights in front of the face (each pixel where the ray to
    /// the eye meets them), lit by their faces' own normals, and leaves out the rest of the triangle. The places turn
    /// with the wheel's spin and steer, so the spokes turn. The tread is <see cref="MiddleTreadSides"/> smooth faces whose
    /// corners are on the face's circle, so side on the outline is the circle; it has no inner end (under the body,
    /// facing the other side's tyre: a street camera a metre or more up and ten or more away never sees it, nor does a
    /// steered front wheel turn it into view past the arch). At the near level's switch a wheel is some 40 pixels across
    /// at 720 rows and 80 at 1440, where the tread's corners stay within 1.3 pixels of the circle.
    /// </summary>
    private static Mesh BuildMiddleWheel(float radius, float tyreWidth)
    {
        var tyre = new CarMeshBuilder().CylinderX(Vector3.Zero, radius, tyreWidth, MiddleTreadSides, open: 1f, roundEnds: true).Build("Tyre");
        tyre.Uv = tyre.Vertices.Select((p, i) => MathF.Abs(tyre.Normals[i].X) < 0.5f ? CarMaterials.MiddleTreadUv : new Vector2(p.Z, p.Y) / radius).ToArray();
        return Coloured("Wheel Middle", [Tinted(tyre, CarMaterials.Tyre)]);
    }

    /// <summary>
    /// The trim and the number plates as one mesh in their colours by vertex, drawn over the plate picture
    /// (<see cref="CarMaterials.TrimAndPlates"/>): the trim's every vertex reads one blank texel of it, so it shows its
    /// own colour, and the trim and plates of a model's cars are one draw.
    /// </summary>
    private static Mesh BuildTrimAndPlates(CarShape shape, Mesh trim, Mesh plates, Mesh lamps)
        => Coloured(shape.Template + " Trim", [Tinted(trim, CarMaterials.Trim, CarMaterials.PlateBlankUv), Tinted(plates, CarMaterials.Plate), new CombineInstance(lamps, Matrix4x4.Identity)]);

    /// <summary>
    /// A mesh drawn only into the shadow map as its corners alone: one vertex a place, however many faces meet there
    /// (the depth pass reads nothing but the position), so the GPU places each corner once, not once a face.
    /// </summary>
    internal static Mesh ShadowOnly(Mesh mesh, string name)
    {
        var places = new Dictionary<Vector3, int>();
        var corners = new List<Vector3>();
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles.Select(i =>
        {
            if (!places.TryGetValue(vertices[i], out int at))
            {
                places.Add(vertices[i], at = corners.Count);
                corners.Add(vertices[i]);
            }
            return at;
        }).ToArray();
        var shadow = new Mesh { Name = name, Vertices = [.. corners], Triangles = triangles };
        shadow.RecalculateBounds();
        return shadow;
    }

    /// <summary>Where a wheel's centre is on the car at rest.</summary>
    private static Vector3 WheelCentre(CarShape shape, float side, float end) => new(side * TrackHalf(shape), shape.WheelRadius, end * shape.Wheelbase / 2f);

    /// <summary>The head and tail lamps in their colours by vertex, every vertex at the unlit mark (<see cref="CarMaterials.LampUv"/>).</summary>
    private static Mesh LampsMesh(string name, CarMeshBuilder head, CarMeshBuilder tail)
        => Coloured(name, [Tinted(head.Build("Headlights"), CarMaterials.HeadlightColour, CarMaterials.LampUv), Tinted(tail.Build("TailLights"), CarMaterials.TailLightColour, CarMaterials.LampUv)]);

    /// <summary>Parts tinted by vertex as one mesh of one piece.</summary>
    private static Mesh Coloured(string name, CombineInstance[] parts)
    {
        var mesh = new Mesh { Name = name };
        mesh.CombineMeshes(parts, useMatrices: false);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The rim's design, in metres at <see cref="SharedWheelRadius"/> and in shares of the wheel's radius: its disc's face
    /// (<see cref="RimFace"/>) 9 mm in front of the tyre's; five spokes, each centred 0.33 of the radius out along its
    /// line (the first straight up) and 0.6 of it long, 7 cm wide and 2 cm deep, standing on a plane 4 mm in front of the tyre's face and
    /// 6 mm out from it; a six-sided hub of 0.15 of the radius, 3 cm deep, 1 cm out. The middle wheel's program draws the
    /// same from these (<see cref="Kerbside.Content.Rendering.CarShaders.WheelMiddle"/>).
    /// </summary>
    public static class RimDesign
    {
        public const int Spokes = 5, HubSides = 6;
        public const float RimProud = 0.009f, SpokeBase = 0.004f, SpokeLift = 0.006f, SpokeDepth = 0.02f, SpokeWidth = 0.07f;
        public const float SpokeCentre = 0.33f, SpokeLength = 0.6f, HubShare = 0.15f, HubLift = 0.01f, HubDepth = 0.03f;

        /// <summary>How far the spokes' and the hub's outer faces stand in front of the tyre's face.</summary>
        public const float SpokeProud = SpokeBase + SpokeLift + SpokeDepth / 2f, HubProud = SpokeBase + HubLift + HubDepth / 2f;
    }

    /// <summary>The near wheel's rim on the <paramref name="side"/> face (<see cref="RimDesign"/>). Its flat faces (and the tyre's ends) are fans from a corner of their edge.</summary>
    private static Mesh BuildRim(float r, float tyreWidth, float side)
    {
        float face = side * (tyreWidth / 2f + RimDesign.SpokeBase);
        // The rim, its spokes and hub are one mesh: every object on a car is touched each time the car moves.
        // The rim's band and inner face are inside the tyre: its outer face alone shows. Each spoke's inner face lies
        // behind that face and its end at the hub inside the hub; the hub's inner end is behind the rim's face too.
        var rim = new CarMeshBuilder().DiscX(new Vector3(RimFace(tyreWidth, side), 0f, 0f), r * Kerbside.Content.Rendering.CarShaders.RimShare, side, 20, edgeFan: true);
        for (int i = 0; i < RimDesign.Spokes; i++)
        {
            float a = MathF.Tau * i / RimDesign.Spokes;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var centre = new Vector3(face + side * RimDesign.SpokeLift, 0f, 0f) + dir * (r * RimDesign.SpokeCentre);
            var size = new Vector3(RimDesign.SpokeDepth, r * RimDesign.SpokeLength, RimDesign.SpokeWidth);
            rim.Box(centre, size, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), openX: -side, openY: -1f);
        }
        rim.CylinderX(new Vector3(face + side * RimDesign.HubLift, 0f, 0f), r * RimDesign.HubShare, RimDesign.HubDepth, 12, open: -side, edgeFans: true);
        return rim.Build("Rim");
    }

    private static void BuildBody(SceneObject root, CarShape shape, ModelParts parts)
    {
        var bodyObject = new SceneObject("Body") { Layer = LayerOf("Vehicle") };
        bodyObject.Transform.SetParent(root.Transform, keepWorldPose: false);
        var customisable = bodyObject.AddComponent<CustomisableCar>();
        customisable.m_decalMask = parts.DecalMask;
        customisable.m_defaultPaintCol = shape.Paint;

        Part(bodyObject, "Paint", parts.Paint, CarMaterials.Paint(shape.Paint)).AddComponent<CarShadowCaster>().m_casterMesh = parts.BodyShadow;
        // The trim holds the number plates and the head and tail lamps (unlit by their mark): one draw for all three on
        // a model's cars.
        Part(bodyObject, "Trim", parts.TrimAndPlates, CarMaterials.TrimAndPlates);
        Part(bodyObject, "Glass", parts.Glass, CarMaterials.Glass);
    }

    /// <summary>
    /// The meshes and decal mask of one car model, built once per run and shared by every car of that model: the
    /// renderer draws the parts that also share a material as instances of one mesh, and a new car builds nothing.
    /// Only the paint material is each car's own.
    /// </summary>
    private sealed class ModelParts
    {
        private static readonly RunLocal<ConditionalWeakTable<CarShape, ModelParts>> s_byShape = new(() => new());

        public required Mesh Paint, BodyShadow, TrimAndPlates, MiddlePaint, Glass, Wheel, MiddleWheel, TyreCaster, FarPaint, ShadowFar;
        public required Texture2D DecalMask;

        public static ModelParts For(CarShape shape) => s_byShape.Value.GetValue(shape, Build);

        private static ModelParts Build(CarShape shape)
        {
            var profile = new CarProfile(shape);
            var layout = new CarDecalLayout(shape, profile.Top);
            var paint = new CarMeshBuilder(layout.Uv);
            var trim = new CarMeshBuilder();
            profile.AddShell(paint, trim);
            profile.AddDetails(paint, trim);
            var glass = new CarMeshBuilder();
            profile.AddGlasshouse(glass);
            var caster = new CarMeshBuilder();
            profile.AddShadowCaster(caster);
            var farCaster = new CarMeshBuilder();
            profile.AddShadowCaster(farCaster, far: true);
            var far = LevelParts.Build(shape, profile, layout, far: true);
            var farGlass = new CarMeshBuilder();
            profile.AddGlasshouse(farGlass, far: true);
            var middle = LevelParts.Build(shape, profile, layout, far: false);
            var head = new CarMeshBuilder();
            var tail = new CarMeshBuilder();
            var plates = new CarMeshBuilder(profile.PlateUv);
            profile.AddLights(head, tail, plates);
            Mesh glassMesh = glass.Build(shape.Template + " Glass");
            Mesh trimMesh = trim.Build(shape.Template + " Trim"), plateMesh = plates.Build("Plates");
            var wheels = SharedWheels.For(shape.TyreWidth);
            Mesh lamps = LampsMesh("Lamps", head, tail);
            Mesh paintMesh = paint.Build(shape.Template + " Paint"), trimAndPlates = BuildTrimAndPlates(shape, trimMesh, plateMesh, lamps);
            return new ModelParts
            {
                Paint = paintMesh,
                BodyShadow = ShadowOnly(caster.Build(shape.Template + " Body Shadow"), shape.Template + " Body Shadow"),
                TrimAndPlates = trimAndPlates,
                // The middle paint holds the trim and plates at their picture's co-ordinates shifted out of the paint's
                // range (its lamps keep their unlit mark), which its program reads the picture back at.
                MiddlePaint = WithDetail(middle.Paint, BuildTrimAndPlates(shape, middle.Trim, middle.Plates, middle.Lamps), shape.Template + " Paint Middle", uv => uv.X < -2f ? uv : CarMaterials.MiddleDetailUv(uv)),
                Glass = glassMesh,
                Wheel = wheels.Wheel,
                MiddleWheel = wheels.Middle,
                TyreCaster = wheels.Caster,
                FarPaint = WithDetail(far.Paint, BuildFarDetail(shape, farGlass.Build(shape.Template + " Glass Far"), far.Trim, far.Lamps, far.Plates)),
                ShadowFar = ShadowOnly(farCaster.Build(shape.Template + " Shadow Far"), shape.Template + " Shadow Far"),
                DecalMask = layout.BuildMask(),
            };
        }
    }

    /// <summary>
    /// The wheel meshes every model of a tyre width shares, built once per run at <see cref="SharedWheelRadius"/>: the near
    /// wheel, the middle one and the near tyre's shadow caster (each car's wheel objects scale them to its radius).
    /// </summary>
    private sealed record SharedWheels(Mesh Wheel, Mesh Middle, Mesh Caster)
    {
        private static readonly RunLocal<Dictionary<float, SharedWheels>> s_byWidth = new(() => new());

        public static SharedWheels For(float tyreWidth)
        {
            var byWidth = s_byWidth.Value;
            lock (byWidth)
            {
                if (!byWidth.TryGetValue(tyreWidth, out var wheels))
                {
                    wheels = new SharedWheels(
                        BuildWheel(SharedWheelRadius, tyreWidth, middle: false),
                        BuildWheel(SharedWheelRadius, tyreWidth, middle: true),
                        ShadowOnly(new CarMeshBuilder().CylinderX(Vector3.Zero, SharedWheelRadius, tyreWidth, 12, edgeFans: true).Build("Tyre Shadow"), "Tyre Shadow"));
                    byWidth.Add(tyreWidth, wheels);
                }
                return wheels;
            }
        }
    }

    /// <summary>
    /// A coarser level's own meshes of a model's body: the paint (laid out for the decals as the near paint is, so they
    /// land in the same places), trim, lamps and plates. Far, each without the faces no one sees from the street; in the
    /// middle, without those no camera above the road sees however near (the undersides and the faces inside the body).
    /// </summary>
    private readonly record struct LevelParts(Mesh Paint, Mesh Trim, Mesh Lamps, Mesh Plates)
    {
        public static LevelParts Build(CarShape shape, CarProfile profile, CarDecalLayout layout, bool far)
        {
            string level = far ? " Far" : " Middle";
            var paint = new CarMeshBuilder(layout.Uv);
            var trim = new CarMeshBuilder();
            profile.AddShell(paint, trim, far: far, middle: !far);
            profile.AddDetails(paint, trim, far: far, middle: !far);
            var head = new CarMeshBuilder();
            var tail = new CarMeshBuilder();
            var plates = new CarMeshBuilder(profile.PlateUv);
            profile.AddLights(head, tail, plates, far: far, middle: !far);
            return new LevelParts(paint.Build(shape.Template + " Paint" + level), trim.Build(shape.Template + " Trim" + level), LampsMesh("Lamps" + level, head, tail), plates.Build("Plates" + level));
        }
    }

    private static void BuildCollision(SceneObject root, CarShape shape)
    {
        var collision = new SceneObject("Collision");
        collision.Transform.SetParent(root.Transform, keepWorldPose: false);
        float length = shape.Length;
        float lowerBottom = shape.Clearance + 0.05f;

        // One box each: every collider a car carries costs the physics step, and a hundred cars share it.
        var whole = (Centre: new Vector3(0f, (shape.RoofHeight + lowerBottom) / 2f, 0f), Size: new Vector3(shape.Width, shape.RoofHeight - lowerBottom, length));
        Group(collision, "World", whole);
        Group(collision, "NonGrounded", whole);
        // While the wheels carry the car only the upper body meets the ground: a bottoming suspension, a roll.
        float raisedBottom = shape.BeltHeight;
        Group(collision, "Grounded", (new Vector3(0f, (shape.RoofHeight + raisedBottom) / 2f, 0f), new Vector3(shape.Width * 0.9f, shape.RoofHeight - raisedBottom, length * 0.9f)));
        var network = Group(collision, "Network", whole);
        network.SetActive(false);
    }

    private static SceneObject Group(SceneObject parent, string name, params (Vector3 Centre, Vector3 Size)[] boxes)
    {
        var group = new SceneObject(name);
        group.Transform.SetParent(parent.Transform, keepWorldPose: false);
        foreach (var (centre, size) in boxes)
        {
            var box = group.AddComponent<BoxCollider>();
            box.Centre = centre;
            box.Size = size;
            box.Material = GroundMaterials.CarBody;
        }
        return group;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var part = new SceneObject(name) { Layer = parent.Layer };
        part.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return part;
    }
}
