using System.Numerics;
using Kerbside.Content.Rendering;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>Every car of the local backend's catalogue has a template that builds, settles on the road and drives.</summary>
public sealed class CarTemplateTests
{
    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        var definitions = (Dictionary<string, object?>)CarScene.ServerTable("vehicles")["definitions"]!;
        foreach (string id in definitions.Keys) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_catalogue_car_has_a_template_that_rests_on_four_wheels_and_drives_off(string defId)
    {
        using var scene = new CarScene(defId);
        var car = scene.Car;
        var definition = scene.Definition;
        Assert.True(Templates.Exists("Vehicles/" + definition.m_template));

        // The body: paint, glass and trim (with the plates and the lamps), in the customisable body object; the head and
        // tail lamps are in the trim's mesh in their own colours by vertex, marked unlit, with no renderer of their own.
        var body = car.GetComponentInChildren<CustomisableCar>()!;
        var parts = body.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "Paint", "Glass", "Trim" }, parts);
        Assert.DoesNotContain("Lamps", parts);
        Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => r.SharedMaterials.Any(m => m.Shader.Name == BuiltinShaders.Unlit));
        // The trim and the plates are one object over the plate picture, in their colours by vertex: every trim vertex
        // reads one texel whose neighbours are all white too, so the trim shows its own colour; the plates' faces show
        // the whole picture.
        var trim = body.SceneObject.Transform.Find("Trim")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(CarMaterials.TrimAndPlates, trim.SharedMaterial);
        Assert.Equal(Kerbside.Content.Rendering.CarShaders.DetailWithLamps, trim.SharedMaterial!.Shader.Name);
        Assert.Equal(Colour.White, trim.SharedMaterial!.Colour);
        var picture = (Texture2D)trim.SharedMaterial.MainTexture!;
        Assert.Same(CarMaterials.Plate.MainTexture, picture);
        var trimMesh = trim.Mesh!;
        Assert.Equal(trimMesh.VertexCount, trimMesh.Colours.Length);
        var trimVertices = Enumerable.Range(0, trimMesh.VertexCount).Where(i => trimMesh.Colours[i] == (Colour32)CarMaterials.Trim.Colour).ToArray();
        var plateVertices = Enumerable.Range(0, trimMesh.VertexCount).Where(i => trimMesh.Colours[i] == (Colour32)CarMaterials.Plate.Colour).ToArray();
        var lampVertices = Enumerable.Range(0, trimMesh.VertexCount).Where(i => trimMesh.Colours[i] == (Colour32)CarMaterials.HeadlightColour || trimMesh.Colours[i] == (Colour32)CarMaterials.TailLightColour).ToArray();
        Assert.NotEmpty(trimVertices);
        Assert.Equal(trimMesh.VertexCount, trimVertices.Length + plateVertices.Length + lampVertices.Length);
        Assert.Contains(lampVertices, i => trimMesh.Colours[i] == (Colour32)CarMaterials.HeadlightColour);
        Assert.Contains(lampVertices, i => trimMesh.Colours[i] == (Colour32)CarMaterials.TailLightColour);
        // The lamps' vertices, and theirs alone, carry the unlit mark.
        Assert.Equal(lampVertices, Enumerable.Range(0, trimMesh.VertexCount).Where(i => trimMesh.Uv[i].X < -2f).ToArray());
        Assert.All(lampVertices, i => Assert.Equal(CarMaterials.LampUv, trimMesh.Uv[i]));
        Assert.All(trimVertices, i => Assert.Equal(CarMaterials.PlateBlankUv, trimMesh.Uv[i]));
        int texelX = (int)(CarMaterials.PlateBlankUv.X * picture.Width), texelY = (int)(CarMaterials.PlateBlankUv.Y * picture.Height);
        var pixels = picture.GetPixels32();
        for (int y = texelY - 1; y <= texelY + 1; y++)
            for (int x = texelX - 1; x <= texelX + 1; x++)
                Assert.Equal(new Colour32(255, 255, 255), pixels[y * picture.Width + x]);
        Assert.Equal(1f, plateVertices.Max(i => trimMesh.Uv[i].X));
        Assert.Equal(0f, plateVertices.Min(i => trimMesh.Uv[i].Y));
        Assert.Equal(Kerbside.Content.Rendering.CarShaders.GlassSphereMap, body.SceneObject.Transform.Find("Glass")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);

        // Four wheels, the front pair steering, each a tyre with its rim (one object, lit, in the tyre's and the
        // rim's colours by vertex, the rim on the car's outer side), placed from the handling's drive type. All four
        // are one mesh, the right ones turned half a turn about the upright, and so is each's coarser middle wheel.
        Assert.Equal(4, car.NumWheels);
        Assert.Equal([true, true, false, false], car.m_wheels.Select(w => w.m_steering).ToArray());
        // A rim's shadow falls inside its tyre's: the wheel casts none, its tyre casts by a coarser twin on the same wheel.
        Assert.All(car.m_wheels, w =>
        {
            var wheel = w.m_model!.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(ShadowCasting.Off, wheel.ShadowCasting);
            Assert.Same(CarMaterials.Wheel, wheel.SharedMaterial);
            Assert.Equal(BuiltinShaders.Lit, wheel.SharedMaterial!.Shader.Name);
            var mesh = wheel.Mesh!;
            Assert.Same(car.m_wheels[0].m_model!.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh, mesh);
            Assert.Equal(mesh.Vertices.Length, mesh.Colours.Length);
            var rim = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colours[i] == (Colour32)CarMaterials.Rim.Colour).ToArray();
            var tyre = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colours[i] == (Colour32)CarMaterials.Tyre.Colour).ToArray();
            Assert.Equal(mesh.VertexCount, rim.Length + tyre.Length);
            float outward = MathF.Sign(w.m_model.LocalPosition.X);
            Vector3 Placed(MeshRenderer r, int i) => Vector3.Transform(r.Mesh!.Vertices[i], r.Transform.LocalRotation);
            Assert.All(rim, i => Assert.True(Placed(wheel, i).X * outward > 0f));
            // The middle wheel: the same tyre outline, no shadow, in its own program, which draws the rim, spokes and hub
            // on the tyre's round face.
            var middle = w.m_model!.Find("Wheel Middle")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(CarMaterials.MiddleWheel, middle.SharedMaterial);
            Assert.Equal(CarShaders.WheelMiddle, middle.SharedMaterial!.Shader.Name);
            Assert.Equal(ShadowCasting.Off, middle.ShadowCasting);
            Assert.Equal(wheel.Transform.LocalRotation, middle.Transform.LocalRotation);
            // The tread's smooth faces and the outer face's one triangle; no inner end (a street camera never sees it),
            // no rim faces: every vertex in the tyre's colour.
            var m = middle.Mesh!;
            Assert.Equal(2 * CarTemplateBuilder.MiddleTreadSides + 1, m.Triangles.Length / 3);
            Vector3 PlacedNormal(MeshRenderer r, int i) => Vector3.Transform(r.Mesh!.Normals[i], r.Transform.LocalRotation);
            Assert.DoesNotContain(m.Triangles.Chunk(3), t => t.All(i => PlacedNormal(middle, i).X * outward < -0.99f));
            Assert.All(m.Colours, c => Assert.Equal((Colour32)CarMaterials.Tyre.Colour, c));
            var tread = Enumerable.Range(0, m.VertexCount).Where(i => MathF.Abs(m.Normals[i].X) < 0.5f).ToArray();
            var face = Enumerable.Range(0, m.VertexCount).Except(tread).ToArray();
            // The tread's corners are on the tyre's circle, at the near tyre's width: side on the outline is the face's circle.
            Assert.All(tread, i => Assert.Equal(CarTemplateBuilder.SharedWheelRadius, new Vector2(m.Vertices[i].Y, m.Vertices[i].Z).Length(), 4));
            Assert.All(tread, i => Assert.Equal(CarMaterials.MiddleTreadUv, m.Uv[i]));
            Assert.Equal(tyre.Max(i => mesh.Vertices[i].X) - tyre.Min(i => mesh.Vertices[i].X), tread.Max(i => m.Vertices[i].X) - tread.Min(i => m.Vertices[i].X), 4);
            // The outer face: one triangle whose inscribed circle is the tyre (each side's middle one radius from the
            // axle), on the rim's side, each corner carrying its place on the wheel in radii.
            Assert.Equal(3, face.Length);
            Assert.All(face, i => Assert.True(Placed(middle, i).X * outward > 0f));
            Assert.All(face, i => Assert.Equal(new Vector2(m.Vertices[i].Z, m.Vertices[i].Y) / CarTemplateBuilder.SharedWheelRadius, m.Uv[i]));
            var corners = face.Select(i => new Vector2(m.Uv[i].X, m.Uv[i].Y)).ToArray();
            for (int k = 0; k < 3; k++) Assert.Equal(1f, ((corners[k] + corners[(k + 1) % 3]) / 2f).Length(), 4);
            var caster = w.m_model!.Find("Tyre Shadow")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(ShadowCasting.ShadowsOnly, caster.ShadowCasting);
            var tyreTriangles = mesh.Triangles.Chunk(3).Count(t => mesh.Colours[t[0]] == (Colour32)CarMaterials.Tyre.Colour);
            Assert.True(caster.Mesh!.Triangles.Length / 3 <= tyreTriangles / 2);
            Assert.Equal(tyre.Max(i => mesh.Vertices[i].X) - tyre.Min(i => mesh.Vertices[i].X), caster.Mesh.Bounds.Size.X, 4);
            Assert.Equal(tyre.Max(i => mesh.Vertices[i].Y) - tyre.Min(i => mesh.Vertices[i].Y), caster.Mesh.Bounds.Size.Y, 4);
        });
        var detail = car.GetComponent<LodGroup>()!;
        // Smaller on screen the car goes coarser: its level of detail holds the near wheels (with their tyres' shadow
        // twins), glass, trim, lamps, paint and the paint's shadow twin (made at the car's first frame); then the middle
        // wheels with the same glass and the paint holding the trim, plates and lamps, its shadow cast by one object (the
        // body's outline with a lid under its top; the tyres cast none); and the far detail.
        Assert.Equal(3, detail.Levels.Count);
        Assert.Equal([CarTemplateBuilder.MiddleDetailBelow, CarTemplateBuilder.FarDetailBelow, 0f], detail.Levels.Select(l => l.ScreenRelativeHeight).ToArray());
        Assert.Equal(["Wheel", "Tyre Shadow", "Glass", "Trim", "Paint", "Paint_shadow"], detail.Levels[0].Renderers.Select(r => r.Name).Distinct().ToArray());
        Assert.Equal(["Wheel Middle", "Wheel Middle", "Wheel Middle", "Wheel Middle", "Glass", "Paint Middle", "Shadow Middle"], detail.Levels[1].Renderers.Select(r => r.Name).ToArray());
        Assert.Equal(detail.Levels[0].Renderers.Where(r => r.Name is "Glass"), detail.Levels[1].Renderers.Where(r => r.Name is "Glass"));
        // In the middle the paint holds the trim, plates and lamps in one piece on the body in the middle paint program,
        // over the plate picture, casting no shadow: the paint's vertices white at their own co-ordinates, the trim's and
        // plates' at theirs in the picture shifted out of the paint's range (the detail mark), the lamps at their unlit
        // mark. Each face is one of the near paint's or the near trim's (the same co-ordinates, shifted), and what is left
        // out no camera above the road sees: of the paint only faces that look down, of the trim the undersides, the
        // faces inside the body and the wells' tops and ends; and of what stands a centimetre proud of the body (a pixel
        // or less at the level's nearest), the sills and head lamps, all but the outer face.
        var middlePaint = detail.Levels[1].Renderers[5];
        var nearPaint = body.SceneObject.Transform.Find("Paint")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(body.SceneObject.Transform, middlePaint.Transform.Parent);
        Assert.Equal(ShadowCasting.Off, middlePaint.ShadowCasting);
        Assert.StartsWith("Kerbside/CarPaintMiddle_", middlePaint.SharedMaterial!.Shader.Name);
        Assert.Same(picture, middlePaint.SharedMaterial.GetTexture(Kerbside.Content.Rendering.CarShaders.PlatesProperty));
        var middleMesh = middlePaint.Mesh!;
        Assert.Equal(1, middleMesh.SubMeshCount);
        bool MiddleDetail(int i) => middleMesh.Uv[i].X < -1f;
        Assert.All(Enumerable.Range(0, middleMesh.VertexCount), i =>
        {
            if (!MiddleDetail(i)) Assert.Equal((Colour32)Colour.White, middleMesh.Colours[i]);
            else if (middleMesh.Uv[i].X < -3.5f) Assert.Equal(CarMaterials.LampUv, middleMesh.Uv[i]);
            else Assert.InRange(middleMesh.Uv[i].X - Kerbside.Content.Rendering.CarShaders.MiddleDetailShiftU, 0f, 1f);
        });
        Assert.All(middleMesh.Triangles.Chunk(3), t => Assert.True(t.All(MiddleDetail) || !t.Any(MiddleDetail), "a face is all detail or all paint"));
        var unshifted = new Mesh
        {
            Vertices = middleMesh.Vertices, Normals = middleMesh.Normals, Colours = middleMesh.Colours,
            Uv = middleMesh.Uv.Select(uv => uv.X is < -1f and > -3.5f ? uv - new Vector2(Kerbside.Content.Rendering.CarShaders.MiddleDetailShiftU, 0f) : uv).ToArray(),
        };
        var middlePaintFaces = middleMesh.Triangles.Chunk(3).Where(t => !MiddleDetail(t[0])).Select(t => Face(unshifted, t)).ToHashSet();
        var middleDetailFaces = middleMesh.Triangles.Chunk(3).Where(t => MiddleDetail(t[0])).Select(t => (Face(unshifted, t), unshifted.Colours[t[0]])).ToHashSet();
        var nearPaintFaces = nearPaint.Triangles.Chunk(3).ToDictionary(t => Face(nearPaint, t), t => Normal(nearPaint, t));
        var nearTrimFaces = trimMesh.Triangles.Chunk(3).Select(t => (Face(trimMesh, t), trimMesh.Colours[t[0]])).ToHashSet();
        Assert.Subset(nearPaintFaces.Keys.ToHashSet(), middlePaintFaces);
        Assert.All(nearPaintFaces.Where(f => !middlePaintFaces.Contains(f.Key)), f => Assert.True(f.Value.Y < -0.99f, "only faces that look down are left out of the paint"));
        Assert.Subset(nearTrimFaces, middleDetailFaces);
        Assert.InRange(middleMesh.Triangles.Length / 3, (nearPaint.Triangles.Length + trimMesh.Triangles.Length) / 3 * 3 / 5, (nearPaint.Triangles.Length + trimMesh.Triangles.Length) / 3 - 100);
        // Every trim face that looks straight out of the car's side stays (the sills', the wells', the intakes'); the head
        // lamps are their front faces alone.
        bool Outward(Mesh m, int[] t) { var n = Normal(m, t); return MathF.Abs(n.X) > 0.99f && n.X * m.Vertices[t[0]].X > 0f; }
        Assert.Subset(middleDetailFaces, trimMesh.Triangles.Chunk(3).Where(t => trimMesh.Colours[t[0]] == (Colour32)CarMaterials.Trim.Colour && Outward(trimMesh, t)).Select(t => (Face(trimMesh, t), trimMesh.Colours[t[0]])).ToHashSet());
        var headLamps = middleMesh.Triangles.Chunk(3).Where(t => middleMesh.Colours[t[0]] == (Colour32)CarMaterials.HeadlightColour).ToArray();
        Assert.Equal(2 * 2, headLamps.Length);
        Assert.All(headLamps, t => Assert.Equal(1f, Normal(middleMesh, t).Z, 4));
        var middleShadow = detail.Levels[1].Renderers[^1];
        Assert.Equal(ShadowCasting.ShadowsOnly, middleShadow.ShadowCasting);
        // It casts with the mesh of the near level's twin (one shadow draw for a model's near and middle cars), without
        // the tyres (whose faces turned from the sun lie too near the road for the shadow test) and without faces that
        // look straight up (a sun above always lights them), as its corners alone, one vertex a place: the depth pass
        // reads nothing but the position. What shadow it casts: A_cars_shadow_shades_the_road_....
        var bodyCaster = body.SceneObject.Transform.Find("Paint")!.SceneObject.GetComponent<CarShadowCaster>()!.m_casterMesh!;
        var shadowMesh = middleShadow.Mesh!;
        Assert.Same(bodyCaster, shadowMesh);
        Vector3 FaceNormal(Mesh m, int[] t) => Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]));
        Assert.Equal(shadowMesh.VertexCount, shadowMesh.Vertices.Distinct().Count());
        Assert.Empty(shadowMesh.Normals);
        Assert.DoesNotContain(shadowMesh.Triangles.Chunk(3), t => FaceNormal(shadowMesh, t).Y > 0.9999f);
        // In view the middle level has the coarser wheels and the body without the faces it leaves out.
        int InView(LodLevel level) => level.Renderers.Where(r => r.ShadowCasting != ShadowCasting.ShadowsOnly).Sum(r => r.Mesh!.Triangles.Length);
        var wheelModel = car.m_wheels[0].m_model!;
        int Triangles(string part) => wheelModel.Find(part)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Triangles.Length;
        int wheelSaving = Triangles("Wheel") - Triangles("Wheel Middle");
        Assert.Equal(InView(detail.Levels[0]) - 4 * wheelSaving - (nearPaint.Triangles.Length + trimMesh.Triangles.Length - middleMesh.Triangles.Length), InView(detail.Levels[1]));
        // Seen from the chase camera's place in a 60 degree view the car is near; 12 m away (the nearest row of a
        // queue at a junction), middle; 30 m away, far.
        var chase = car.GetComponent<VehicleCameraParams>()!.m_drivingParams;
        int LevelFrom(Vector3 offset)
        {
            var from = car.Transform.Position + offset;
            return detail.LevelFor(CameraView.Looking(from, car.Transform.Position - from, Vector3.UnitY, 60f, 0.1f, 1000f, 16f / 9f, CameraClearMode.SolidColour, Colour.Black, -1));
        }
        Assert.Equal([0, 1, 2], new[] { new Vector3(0f, chase.m_height, -chase.m_followDistance), new Vector3(0f, 2.2f, -12f), new Vector3(0f, 2.2f, -30f) }.Select(LevelFrom).ToArray());
        // Far, the detail is in the paint's one piece on the body, coloured by vertex and marked as detail (its lamps
        // marked unlit), the paint's own vertices white, casting no shadow, all in the far paint program; no other
        // object draws in the main view.
        Assert.Equal(["Shadow Far", "Paint Far"], detail.Levels[2].Renderers.Select(r => r.Name).ToArray());
        Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => r.Name == "Detail Far");
        var far = detail.Levels[2].Renderers[1];
        Assert.Same(body.SceneObject.Transform, far.Transform.Parent);
        Assert.Equal(1, far.Mesh!.SubMeshCount);
        Assert.Equal(far.Mesh.Vertices.Length, far.Mesh.Colours.Length);
        bool FarLamp(int i) => far.Mesh.Colours[i] == (Colour32)CarMaterials.HeadlightColour || far.Mesh.Colours[i] == (Colour32)CarMaterials.TailLightColour;
        bool FarDetail(int i) => far.Mesh.Uv[i].X < -1f;
        Assert.Contains(far.Mesh.Triangles, i => far.Mesh.Colours[i] == (Colour32)CarMaterials.TailLightColour);
        Assert.Contains(far.Mesh.Triangles, i => far.Mesh.Colours[i] == (Colour32)CarMaterials.Tyre.Colour);
        Assert.All(Enumerable.Range(0, far.Mesh.VertexCount), i => Assert.Equal(FarLamp(i), far.Mesh.Uv[i].X < -2f));
        // A tyre's outer face carries its corners' places on the wheel (in wheel radii from the axle), where the far paint
        // program paints the rim: the rim has no faces of its own.
        var shape = CarShapes.Find(definition.m_template)!;
        bool WheelFace(int i) => far.Mesh.Colours[i] == (Colour32)CarMaterials.Tyre.Colour && MathF.Abs(far.Mesh.Normals[i].X) > 0.99f;
        Assert.Contains(Enumerable.Range(0, far.Mesh.VertexCount), WheelFace);
        Assert.DoesNotContain(far.Mesh.Colours, c => c == (Colour32)CarMaterials.Rim.Colour);
        Assert.All(Enumerable.Range(0, far.Mesh.VertexCount).Where(FarDetail), i =>
        {
            if (!WheelFace(i))
            {
                Assert.Equal(FarLamp(i) ? CarMaterials.LampUv : CarMaterials.FarDetailUv, far.Mesh.Uv[i]);
                return;
            }
            var p = far.Mesh.Vertices[i];
            var axle = new Vector2(MathF.Sign(p.Z) * shape.Wheelbase / 2f, shape.WheelRadius);
            var expected = CarMaterials.FarWheelFaceUv((new Vector2(p.Z, p.Y) - axle) / shape.WheelRadius);
            Assert.Equal(expected.X, far.Mesh.Uv[i].X, 4);
            Assert.Equal(expected.Y, far.Mesh.Uv[i].Y, 4);
            Assert.InRange(far.Mesh.Uv[i].X, -2f, -1f);
        });
        Assert.All(Enumerable.Range(0, far.Mesh.VertexCount).Where(i => !FarDetail(i)), i =>
        {
            Assert.Equal((Colour32)Colour.White, far.Mesh.Colours[i]);
            Assert.InRange(far.Mesh.Uv[i].X, -0.5f, 1.5f);
        });
        Assert.All(far.Mesh.Triangles.Chunk(3), t => Assert.True(t.All(FarDetail) || !t.Any(FarDetail), "a face is all detail or all paint"));
        Assert.True(far.Mesh.Triangles.Length < detail.Levels[0].Renderers.Sum(r => r.Mesh!.Triangles.Length) / 2);
        // Far, the body's shadow is cast by its box with the cabin's outline; near, by the paint's shadow twin, which
        // joins the near level when made.
        var farShadow = detail.Levels[2].Renderers[0];
        Assert.Equal(ShadowCasting.ShadowsOnly, farShadow.ShadowCasting);
        var paint = body.SceneObject.Transform.Find("Paint")!.SceneObject;
        Assert.True(farShadow.Mesh!.Triangles.Length < paint.GetComponent<MeshRenderer>()!.Mesh!.Triangles.Length / 5);
        Assert.Same(detail, paint.GetComponent<CarShadowCaster>()!.m_lodGroup);
        // The shadow twin's caster is a third of the drawn paint's triangles or fewer.
        var paintMesh = paint.GetComponent<MeshRenderer>()!.Mesh!;
        var casterMesh = paint.GetComponent<CarShadowCaster>()!.m_casterMesh!;
        Assert.InRange(casterMesh.Triangles.Length, 3, paintMesh.Triangles.Length / 3);
        var farPaint = far;
        Assert.NotSame(paintMesh, farPaint.Mesh);
        Assert.Equal(ShadowCasting.Off, farPaint.ShadowCasting);
        Assert.StartsWith("Kerbside/CarPaintFar_", farPaint.SharedMaterial!.Shader.Name);
        // A face by its corners (the co-ordinates to a ten-thousandth: shifted and back they are not always the same bits).
        static (Vector3, Vector3, Vector2, Vector3, Vector3, Vector2, Vector3, Vector3, Vector2) Face(Mesh m, int[] t)
            => (m.Vertices[t[0]], m.Normals[t[0]], Rounded(m.Uv[t[0]]), m.Vertices[t[1]], m.Normals[t[1]], Rounded(m.Uv[t[1]]), m.Vertices[t[2]], m.Normals[t[2]], Rounded(m.Uv[t[2]]));
        static Vector2 Rounded(Vector2 uv) => new(MathF.Round(uv.X, 4), MathF.Round(uv.Y, 4));
        static Vector3 Normal(Mesh m, int[] t) => Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]));
        bool[] driven = definition.m_driveType switch
        {
            VehicleDefinition.eDriveType.FWD => [true, true, false, false],
            VehicleDefinition.eDriveType.RWD => [false, false, true, true],
            _ => [true, true, true, true],
        };
        Assert.Equal(driven, car.m_wheels.Select(w => w.m_drive).ToArray());

        // On the road it rests level on all four wheels with its body clear of the ground.
        Assert.Equal(4, car.NumWheelsOnGround);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(Vector3.Dot(car.Transform.Up, Vector3.UnitY), 0.999f, 1f);
        Assert.Equal(1.25f, car.m_groundFriction, 3);
        Assert.True(car.IsStationary);

        // Full gas in first gear for three seconds takes it up the road in a straight line.
        scene.Controls.m_gas = 1f;
        scene.Frames(150);
        Assert.True(scene.ForwardMPH > 20f, $"{defId} reached {scene.ForwardMPH} mph");
        Assert.InRange(car.Transform.Position.X, -2.6f, -2.4f);
        float wheelSpin = car.m_wheels[0].Rotation + car.m_wheels[2].Rotation;
        Assert.NotEqual(0f, wheelSpin);

        // From its first frame the body's shadow is its twin's, whether or not the
        // customisation has set the car's materials up.
        Assert.Equal(ShadowCasting.Off, paint.GetComponent<MeshRenderer>()!.ShadowCasting);
        var twin = body.SceneObject.Transform.Find("Paint_shadow")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(casterMesh, twin.Mesh);
        Assert.Equal(ShadowCasting.ShadowsOnly, twin.ShadowCasting);
    }

    /// <summary>A face by its corners' places, whichever corner it starts at (the winding kept).</summary>
    private static (Vector3, Vector3, Vector3) Corners(Mesh m, int[] t)
    {
        var (a, b, c) = (m.Vertices[t[0]], m.Vertices[t[1]], m.Vertices[t[2]]);
        static bool Before(Vector3 p, Vector3 q) => p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));
        if (Before(b, a) && Before(b, c)) return (b, c, a);
        if (Before(c, a) && Before(c, b)) return (c, a, b);
        return (a, b, c);
    }

    public static TheoryData<string> Shapes() => new(CarShapes.All.Select(s => s.Template));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_cars_shadow_shades_the_road_where_its_body_stands_in_the_suns_way_at_every_level_in_some_forty_triangles(string template)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var shape = CarShapes.Find(template)!;
        var car = CarTemplateBuilder.Build(shape);
        var body = car.Transform.Find("Body")!;
        var levels = car.GetComponent<LodGroup>()!.Levels;
        var near = body.Find("Paint")!.SceneObject.GetComponent<CarShadowCaster>()!.m_casterMesh!;
        var middle = levels[1].Renderers.Single(r => r.Name == "Shadow Middle").Mesh!;
        var far = levels[2].Renderers.Single(r => r.Name == "Shadow Far").Mesh!;
        var paint = body.Find("Paint")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        var glass = body.Find("Glass")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The body's caster is one mesh near and in the middle, and casts the cabin's shadow too (the glass casts none);
        // far, the glass is painted on the far paint. Each is some forty triangles or fewer, within the paint's bounds
        // (no tyres), as wide as it near (the mirrors).
        Assert.Same(near, middle);
        Assert.InRange(middle.Triangles.Length / 3, 20, 48);
        Assert.InRange(far.Triangles.Length / 3, 20, 30);
        foreach (var caster in new[] { middle, far })
        {
            var slack = new Vector3(1e-4f);
            Assert.True(Vector3.Min(caster.Bounds.Min, paint.Bounds.Min - slack) == paint.Bounds.Min - slack && Vector3.Max(caster.Bounds.Max, paint.Bounds.Max + slack) == paint.Bounds.Max + slack, $"{caster.Bounds.Min} {caster.Bounds.Max} within {paint.Bounds.Min} {paint.Bounds.Max}");
        }
        Assert.Equal(paint.Bounds.Min.X, middle.Bounds.Min.X, 4);
        Assert.Equal(paint.Bounds.Max.X, middle.Bounds.Max.X, 4);
        // The wheels where they stand at rest, for what the car stands over.
        var wheels = car.GetComponent<RaceCar>()!.m_wheels.Select(w => w.m_model!.Find("Wheel Middle")!).Select(part =>
        {
            var mesh = part.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            var world = part.LocalToWorld;
            var placed = new Mesh { Vertices = mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToArray(), Triangles = mesh.Triangles };
            placed.RecalculateBounds();
            return placed;
        }).ToArray();

        // The shadow map as the city draws it: a point of the road is in shadow where the face turned from the sun that
        // is nearest the sun along its ray lies more than 0.003 of the light's depth (four times the shadow's reach of
        // 55 m: 0.66 m) up the ray; its texels are 110 m / 1024 across. On the road and 0.8 m under it (a car in the
        // air), for suns 35, 55 and 75 degrees up from eight sides, on a grid a texel apart: each level's caster shades
        // no point more than a texel from where the drawn body or its wheels stand in the sun's way more than that far
        // up, and every such point the body stands over but for one in 200 in the middle (near the ends of a low nose,
        // the ducktail's tip) and one in 40 far (its top straight from the nose to the windscreen and from the rear glass
        // to the tail, no arches or mirrors), with no lit gap under the body.
        const float allowance = 0.003f * 4f * 55f, texel = 110f / 1024f;
        const float step = 0.1f;
        int columns = (int)(6f / step) + 1, rows = (int)((shape.Length + 5f) / step) + 1;
        int shaded = 0;
        var missing = new int[2];
        var extra = new int[2];
        foreach (float lift in new[] { 0f, 0.8f })
        {
            foreach (float up in new[] { 35f, 55f, 75f })
            {
                for (int side = 0; side < 8; side++)
                {
                    float e = up * MathF.PI / 180f, a = side * MathF.PI / 4f;
                    var toSun = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
                    var under = Shaded([paint, glass, .. wheels], turnedFrom: false);
                    var bodyOnly = Shaded([paint, glass], turnedFrom: false);
                    Mesh[][] casters = [[middle], [far]];
                    for (int level = 0; level < 2; level++)
                    {
                        var cast = Shaded(casters[level], turnedFrom: true);
                        for (int i = 0; i < columns; i++)
                        {
                            for (int j = 0; j < rows; j++)
                            {
                                if (level == 0) shaded += bodyOnly[i, j] ? 1 : 0;
                                if (bodyOnly[i, j] && !Near(cast, i, j)) missing[level]++;
                                if (cast[i, j] && !Near(under, i, j)) extra[level]++;
                            }
                        }
                    }

                    bool[,] Shaded(Mesh[] meshes, bool turnedFrom)
                    {
                        var map = new bool[columns, rows];
                        for (int i = 0; i < columns; i++)
                        {
                            for (int j = 0; j < rows; j++)
                            {
                                var from = new Vector3(-3f + i * step, -lift, -(shape.Length + 5f) / 2f + j * step);
                                map[i, j] = meshes.Any(m => Reach(m, from, toSun, turnedFrom) > allowance);
                            }
                        }
                        return map;
                    }
                }
            }
        }
        Assert.True(shaded > 30000, $"{shaded} points shaded");
        Assert.True(missing[0] <= shaded / 200 && extra[0] == 0 && missing[1] <= shaded / 40 && extra[1] == 0,
            $"of {shaded} points the body shades, lit more than a texel ({texel:0.000} m) from the shadow: {missing[0]} in the middle, {missing[1]} far; shaded where the car does not stand: {extra[0]}, {extra[1]}");

        static bool Near(bool[,] map, int i, int j)
        {
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                    if (i + di >= 0 && j + dj >= 0 && i + di < map.GetLength(0) && j + dj < map.GetLength(1) && map[i + di, j + dj]) return true;
            return false;
        }

        // How far up the ray towards the sun the farthest face (turned from the sun, or any) of the mesh lies; 0 if none.
        static float Reach(Mesh m, Vector3 from, Vector3 dir, bool turnedFrom)
        {
            // Rays that pass by the mesh's box meet none of it.
            float near = 0f, far = float.MaxValue;
            for (int axis = 0; axis < 3; axis++)
            {
                float o = from[axis], d = dir[axis], lo = m.Bounds.Min[axis] - 1e-3f, hi = m.Bounds.Max[axis] + 1e-3f;
                if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return 0f; continue; }
                float t0 = (lo - o) / d, t1 = (hi - o) / d;
                near = MathF.Max(near, MathF.Min(t0, t1));
                far = MathF.Min(far, MathF.Max(t0, t1));
            }
            if (near > far) return 0f;
            float best = 0f;
            var v = m.Vertices;
            var t = m.Triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                Vector3 p0 = v[t[k]], e1 = v[t[k + 1]] - p0, e2 = v[t[k + 2]] - p0;
                if (turnedFrom && Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0f) continue;
                var p = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, p);
                if (MathF.Abs(det) < 1e-9f) continue;
                var s = from - p0;
                float u = Vector3.Dot(s, p) / det;
                if (u < 0f || u > 1f) continue;
                var q = Vector3.Cross(s, e1);
                float w = Vector3.Dot(dir, q) / det;
                if (w < 0f || u + w > 1f) continue;
                best = MathF.Max(best, Vector3.Dot(e2, q) / det);
            }
            return best;
        }
    }

    [Fact]
    public void Every_model_shares_one_wheel_mesh_a_level_scaled_across_the_wheel_to_its_size()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var meshes = new Dictionary<string, HashSet<Mesh>> { ["Wheel"] = [], ["Wheel Middle"] = [], ["Tyre Shadow"] = [] };
        foreach (var shape in CarShapes.All)
        {
            var car = CarTemplateBuilder.Build(shape).GetComponent<RaceCar>()!;
            foreach (var wheel in car.m_wheels)
            {
                // Steered and spun, each part stays the wheel's size and shape: its placement's axes stay square to
                // each other, the axle at the tyre's width and the two across at the model's radius.
                wheel.m_model!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
                foreach (var (name, parts) in meshes)
                {
                    var part = wheel.m_model.Find(name)!;
                    var mesh = part.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
                    parts.Add(mesh);
                    var world = part.LocalToWorld;
                    var (axle, up, along) = (new Vector3(world.M11, world.M12, world.M13), new Vector3(world.M21, world.M22, world.M23), new Vector3(world.M31, world.M32, world.M33));
                    Assert.Equal(0f, Vector3.Dot(axle, up), 4);
                    Assert.Equal(0f, Vector3.Dot(axle, along), 4);
                    Assert.Equal(0f, Vector3.Dot(up, along), 4);
                    Assert.Equal(1f, axle.Length(), 4);
                    // The middle wheel's bounds are its round face's triangle: three radii tall, 2 root 3 long.
                    var (tall, long_) = name == "Wheel Middle" ? (3f, 2f * MathF.Sqrt(3f)) : (2f, 2f);
                    Assert.Equal(tall * shape.WheelRadius, mesh.Bounds.Size.Y * up.Length(), 3);
                    Assert.Equal(long_ * shape.WheelRadius, mesh.Bounds.Size.Z * along.Length(), 3);
                }
            }
        }
        // Six models of one tyre width: one mesh a level for all of them, the tyre's caster as wide as the tyre.
        Assert.Equal(CarShapes.All[0].TyreWidth, meshes["Tyre Shadow"].Single().Bounds.Size.X, 4);
        Assert.All(meshes.Values, m => Assert.Single(m));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_far_level_is_the_same_body_in_half_the_triangles_and_takes_over_at_its_screen_size(string template)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var car = CarTemplateBuilder.Build(CarShapes.Find(template)!);
        var detail = car.GetComponent<LodGroup>()!;
        var far = detail.Levels[^1].Renderers.ToDictionary(r => r.Name);
        Assert.Equal(["Shadow Far", "Paint Far"], far.Keys.ToArray());
        static int Triangles(Mesh mesh) => Enumerable.Range(0, mesh.SubMeshCount).Sum(s => mesh.GetTriangles(s).Length) / 3;
        // The far level's paint, detail (both pieces) and shadow: 542 to 590 triangles when the far level reused the
        // near parts' meshes, 264 to 304 now.
        Assert.InRange(far.Values.Sum(r => Triangles(r.Mesh!)), 200, 310);

        // The paint is the near paint's faces less those no one sees from the street: the same outline, and every
        // face where the near paint has it, with its texture co-ordinates, so the colour and decals land the same.
        var near = car.Transform.Find("Body")!.Find("Paint")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        var farMesh = far["Paint Far"].Mesh!;
        var paintFaces = farMesh.Triangles.Chunk(3).Where(t => farMesh.Uv[t[0]].X > -1f).ToArray();
        var paintPoints = Enumerable.Range(0, farMesh.VertexCount).Where(i => farMesh.Uv[i].X > -1f).Select(i => farMesh.Vertices[i]).ToArray();
        var paintOnly = new Mesh { Vertices = paintPoints };
        paintOnly.RecalculateBounds();
        Assert.Equal(near.Bounds.Min, paintOnly.Bounds.Min);
        Assert.Equal(near.Bounds.Max, paintOnly.Bounds.Max);
        Assert.InRange(paintFaces.Length, Triangles(near) / 2, Triangles(near) * 4 / 5);
        var nearFaces = near.Triangles.Chunk(3).Select(t => Face(near, t)).ToHashSet();
        Assert.All(paintFaces, t => Assert.Contains(Face(farMesh, t), nearFaces));

        // The lamps are their outer faces, the head lamps' to the front and the tail lamps' to the back; the tyres have
        // no inner end (under the body) and no upper half of the tread (under the arch), the lower half is two faces and the
        // outer end one triangle around the round face the far paint program cuts out of it.
        var detailMesh = farMesh;
        var lamps = detailMesh.Triangles.Chunk(3).Where(t => detailMesh.Uv[t[0]] == CarMaterials.LampUv).ToArray();
        Assert.Equal(4 * 2, lamps.Length);
        Assert.All(lamps, t => Assert.Equal(detailMesh.Colours[t[0]] == (Colour32)CarMaterials.HeadlightColour ? 1f : -1f, Normal(detailMesh, t).Z, 4));
        var tyres = detailMesh.Triangles.Chunk(3).Where(t => detailMesh.Colours[t[0]] == (Colour32)CarMaterials.Tyre.Colour).ToArray();
        Assert.Equal(4 * (2 * 2 + 1), tyres.Length);
        Assert.All(tyres, t =>
        {
            Assert.All(t, i => Assert.True(detailMesh.Normals[i].Y < 1e-4f, "no tread face over the axle"));
            Assert.True(Normal(detailMesh, t).X * MathF.Sign(detailMesh.Vertices[t[0]].X) > -1e-4f, "no face turned to the car's middle");
        });

        // The far level takes over just beyond the distance where the car's length is that share of the view's height.
        float switchAt = detail.Size / (2f * MathF.Tan(MathF.PI / 6f) * CarTemplateBuilder.FarDetailBelow);
        foreach (var (distance, isFar) in new[] { (switchAt * 0.98f, false), (switchAt * 1.02f, true), (switchAt * 3f, true) })
        {
            var view = CameraView.Looking(car.Transform.Position - new Vector3(0f, 0f, distance), Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 1000f, 16f / 9f, CameraClearMode.SolidColour, Colour.Black, -1);
            Assert.Equal(isFar, detail.Levels[detail.LevelFor(view)].Renderers.Any(r => r.Name == "Paint Far"));
        }

        static (Vector3, Vector3, Vector2, Vector3, Vector3, Vector2, Vector3, Vector3, Vector2) Face(Mesh m, int[] t)
            => (m.Vertices[t[0]], m.Normals[t[0]], m.Uv[t[0]], m.Vertices[t[1]], m.Normals[t[1]], m.Uv[t[1]], m.Vertices[t[2]], m.Normals[t[2]], m.Uv[t[2]]);
        static Vector3 Normal(Mesh m, int[] t) => Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]));
    }

    [Fact]
    public void The_handling_comes_from_the_catalogue_entry_at_the_upgrade_levels()
    {
        using var scene = new CarScene("coupe_c", drive: false);
        var car = scene.Car;
        var handling = scene.Table.GetHandlingDefinition(scene.Definition.m_handlingId)!;
        Assert.Equal(handling.m_maxSteering.m_min, car.m_speedToTurning.m_maxY);
        Assert.Equal(0.7f * handling.m_maxSteering.m_min, car.m_speedToTurning.m_minY, 4);
        Assert.Equal(handling.m_steeringSpeedDampening.m_min, car.m_steeringSpeedDampening);
        Assert.Equal(handling.m_friction.m_friction![0].m_min, car.m_speedToFriction.Evaluate(0f));

        // Fully upgraded tyres: every range weighted on "tires" moves to its top.
        car.UpdateHandling([0, 0, 0, 0, 0, VehicleDefinition.MAX_UPGRADE_LEVEL]);
        Assert.Equal(handling.m_maxSteering.m_max, car.m_speedToTurning.m_maxY);
        Assert.Equal(handling.m_steeringSpeedDampening.m_max, car.m_steeringSpeedDampening);
        Assert.Equal(handling.m_skidAngleGripFalloff.m_max, car.m_slipAngleToFrictionScale.m_minY);
        Assert.Equal(handling.m_brakeDeceleration.m_max, car.m_brakeDeceleration);

        // An entry whose handling set is missing leaves the handling as it was.
        float before = car.m_brakeDeceleration;
        car.InitHandling(new VehicleDefinition { m_defId = "ghost", m_handlingId = "none" }, new int[6]);
        Assert.Equal(before, car.m_brakeDeceleration);
    }

    [Fact]
    public void A_new_car_is_parked_and_gas_drives_it_off()
    {
        using var scene = new CarScene(drive: false);
        var car = scene.Car;
        Assert.True(car.IsParked);
        Assert.True(scene.Body.IsKinematic);
        Assert.All(car.m_wheels, w => Assert.False(w.m_collider!.Enabled));
        scene.Frames(20);
        Assert.Equal(0f, car.MilesDrivenLastFrame);

        scene.Controls.m_gas = 1f;
        scene.Frames(20);
        Assert.False(car.IsParked);
        Assert.False(scene.Body.IsKinematic);
        Assert.All(car.m_wheels, w => Assert.True(w.m_collider!.Enabled));
        Assert.True(car.MilesDrivenLastFrame > 0f);
    }

    [Fact]
    public void Parking_a_moving_car_reports_the_failed_check_and_parks_it_anyway()
    {
        using var scene = new CarScene();
        using var tracker = new Foundation.TrackerScope();
        scene.SetMotion(new Vector3(0f, 0f, 10f), 22f);
        scene.Car.Park();
        Assert.Contains("Need to check a vehicle IsStationary before calling Park()", tracker.AssertMessages);
        Assert.True(scene.Car.IsParked);
        Assert.True(scene.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, scene.Body.Velocity);
    }
    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    public void A_lower_tread_of_two_faces_shows_the_band_the_polygons_lower_faces_show_from_the_front_and_back(int segments)
    {
        var centre = new Vector3(-0.8f, 0.33f, 1.3f);
        const float radius = 0.33f, width = 0.24f;
        Mesh polygon = new CarMeshBuilder().CylinderX(centre, radius, width, segments, open: 1f, edgeFans: true).Build("Polygon");
        Mesh lower = new CarMeshBuilder().CylinderX(centre, radius, width, segments, open: 1f, edgeFans: true, lowerTread: true).Build("Lower");
        static Vector3 Normal(Mesh m, int[] t) => Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]));
        int[][] Tread(Mesh m) => m.Triangles.Chunk(3).Where(t => MathF.Abs(Normal(m, t).X) < 0.5f).ToArray();
        // The end is the same; the tread is two faces (four triangles), none over the axle, meeting under it.
        Assert.Equal(polygon.Triangles.Length / 3 - segments * 2, lower.Triangles.Length / 3 - 4);
        Assert.Equal(4, Tread(lower).Length);
        Assert.All(Tread(lower), t => Assert.All(t, i => Assert.InRange(lower.Vertices[i].Y, centre.Y - radius - 1e-5f, centre.Y + 1e-5f)));
        foreach (float facing in new[] { 1f, -1f })
        {
            // Seen from the front (or the back) along the road: the same band across the tyre, from the road to the axle.
            (float, float, float, float) Band(Mesh m, IEnumerable<int[]> faces)
            {
                var points = faces.Where(t => Normal(m, t).Z * facing > 0.1f && Normal(m, t).Y < 1e-4f).SelectMany(t => t).Select(i => m.Vertices[i]).ToArray();
                return (MathF.Round(points.Min(p => p.X), 4), MathF.Round(points.Max(p => p.X), 4), MathF.Round(points.Min(p => p.Y), 4), MathF.Round(points.Max(p => p.Y), 4));
            }
            Assert.Equal((MathF.Round(centre.X - width / 2f, 4), MathF.Round(centre.X + width / 2f, 4), MathF.Round(centre.Y - radius, 4), MathF.Round(centre.Y, 4)), Band(lower, Tread(lower)));
            Assert.Equal(Band(polygon, Tread(polygon)), Band(lower, Tread(lower)));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => new CarMeshBuilder().CylinderX(centre, radius, width, 10, lowerTread: true));

        // A round end is one triangle whose inscribed circle is the end, standing on the tangent under the axle.
        Mesh round = new CarMeshBuilder().CylinderX(centre, radius, width, segments, open: 1f, lowerTread: true, roundEnds: true).Build("Round");
        var ends = round.Triangles.Chunk(3).Where(t => MathF.Abs(Normal(round, t).X) > 0.99f).ToArray();
        var end = Assert.Single(ends);
        Assert.True(Normal(round, end).X < 0f, "the end kept faces its side");
        Vector3 p0 = round.Vertices[end[0]], p1 = round.Vertices[end[1]], p2 = round.Vertices[end[2]];
        float area = Vector3.Cross(p1 - p0, p2 - p0).Length() / 2f;
        float half = (Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p0)) / 2f;
        Assert.Equal(radius, area / half, 4);
        Assert.Equal(centre.Y - radius, new[] { p0, p1, p2 }.Min(p => p.Y), 4);
        Assert.Equal(centre.Z, (p0.Z + p1.Z + p2.Z) / 3f, 4);
        Assert.Equal(Tread(lower).Length, Tread(round).Length);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(24)]
    public void Ends_fanned_from_their_edge_are_the_same_faces_in_two_triangles_fewer_each(int segments)
    {
        var centre = new Vector3(0.8f, 0.3f, -1.2f);
        Mesh fromCentre = new CarMeshBuilder().CylinderX(centre, 0.32f, 0.2f, segments).DiscX(centre + new Vector3(0.2f, 0f, 0f), 0.2f, 1f, segments).Build("Centre");
        Mesh fromEdge = new CarMeshBuilder().CylinderX(centre, 0.32f, 0.2f, segments, edgeFans: true).DiscX(centre + new Vector3(0.2f, 0f, 0f), 0.2f, 1f, segments, edgeFan: true).Build("Edge");
        Assert.Equal(fromCentre.Triangles.Length / 3 - 6, fromEdge.Triangles.Length / 3);
        foreach (float end in new[] { centre.X - 0.1f, centre.X + 0.1f, centre.X + 0.2f })
        {
            // Each flat face (the tyre's two ends, the disc) covers the same area within the same outline, facing out.
            var (centreArea, centreCorners) = Face(fromCentre, end);
            var (edgeArea, edgeCorners) = Face(fromEdge, end);
            Assert.Equal(centreArea, edgeArea, 5);
            Assert.Equal(segments, edgeCorners.Count);
            Assert.Subset(centreCorners, edgeCorners);
        }

        (float Area, HashSet<(float, float)> Corners) Face(Mesh mesh, float x)
        {
            float area = 0f;
            var corners = new HashSet<(float, float)>();
            foreach (var t in mesh.Triangles.Chunk(3))
            {
                Vector3 a = mesh.Vertices[t[0]], b = mesh.Vertices[t[1]], c = mesh.Vertices[t[2]];
                if (MathF.Abs(a.X - x) > 1e-4f || MathF.Abs(b.X - x) > 1e-4f || MathF.Abs(c.X - x) > 1e-4f) continue;
                var face = Vector3.Cross(b - a, c - a);
                Assert.True(face.X * (x - centre.X) > 0f, "an end faces away from the cylinder's middle");
                Assert.True(Vector3.Dot(mesh.Normals[t[0]], Vector3.Normalize(face)) > 0.999f);
                area += face.Length() / 2f;
                foreach (var v in new[] { a, b, c })
                    if (Vector2.Distance(new Vector2(v.Y, v.Z), new Vector2(centre.Y, centre.Z)) > 0.1f) corners.Add((MathF.Round(v.Y, 4), MathF.Round(v.Z, 4)));
            }
            return (area, corners);
        }
    }
}
