/*
 * Checks scene rendering without a window: cameras, visibility messages, levels of detail,
 * skinning, particles, tyre marks, lines and cloning. The tests build scene objects in code
 * against the headless host, change them, and then assert on component state or on the draw items
 * that SceneRenderer.Current.CollectFor returns for a camera's view. State that the engine works
 * out once a frame, such as IsVisible, CurrentLevel and particle ages, is read only after
 * m_host.Step; meshes built for a view can be collected without one. xUnit makes a new instance of
 * the class for each test, so each has its own host, disposed when it ends.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Scene-level rendering behaviour that runs headless: cameras, visibility, levels of detail, effects.</summary>
public sealed class SceneRenderingTests : IDisposable
{
    /// <summary>
    /// The size is part of the expected numbers below: the middle of the screen is (400, 300) and
    /// the full-screen aspect is 800 / 600.
    /// </summary>
    private readonly HeadlessHost m_host = new(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 600 });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Makes the camera that Camera.Main finds through its tag. The position is set before LookAt
    /// because the rotation is worked out from where the object stands. The up vector is Y, so
    /// callers must not look straight up or down.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 target)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = o.AddComponent<Camera>();
        o.Transform.Position = position;
        o.Transform.LookAt(target, Vector3.UnitY);
        return camera;
    }

    /// <summary>
    /// Records visibility messages in the order they arrive. The handlers are private and override
    /// nothing, so the engine reaches them by their names: renaming one would silently leave its
    /// entry out of Calls.
    /// </summary>
    private sealed class VisibilityRecorder : Component
    {
        public List<string> Calls { get; } = new();

        private void OnBecameVisible() => Calls.Add("visible");

        private void OnBecameInvisible() => Calls.Add("invisible");
    }

    [Fact]
    public void World_points_go_to_the_viewport_and_screen_and_back()
    {
        var camera = MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // A viewport point holds the distance ahead of the camera in Z. The origin lies 10 in
        // front of a camera at z = -10 and in the middle of its view, hence (0.5, 0.5, 10).
        var centre = camera.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), centre);

        var world = new Vector3(2f, 1f, 5f);
        // The point is at depth 15 (from -10 to 5). The way back needs that depth, carried in Z,
        // to pick one point on the ray through the viewport position.
        var viewport = camera.WorldToViewportPoint(world);
        Assert.Equal(world.X, camera.ViewportToWorldPoint(viewport).X, 3);
        Assert.Equal(world.Y, camera.ViewportToWorldPoint(viewport).Y, 3);
        Assert.Equal(world.Z, camera.ViewportToWorldPoint(viewport).Z, 3);

        var screen = camera.WorldToScreenPoint(world);
        // Screen Y counts down from the top, so a point above the centre has Y below 300, although
        // its world Y is positive.
        Assert.True(screen.X > 400 && screen.Y < 300, $"right and up of centre is right and above the middle of the screen: {screen}");
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void A_viewport_rect_and_a_target_texture_set_the_aspect()
    {
        var camera = MainCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(800f / 600f, camera.Aspect, 3);
        // Half the width of the screen at full height leaves 400 by 600, so the rect changes the
        // aspect as well as where the camera draws.
        camera.Viewport = new ViewportRect(0, 0, 0.5f, 1f);
        Assert.Equal(400f / 600f, camera.Aspect, 3);
        // With a target texture the screen size no longer counts. The rect goes back to full so
        // that the expected 2 is simply 256 / 128.
        camera.TargetTexture = new RenderTexture(256, 128, 16);
        camera.Viewport = ViewportRect.Full;
        Assert.Equal(2f, camera.Aspect, 3);
        Assert.Same(camera, Camera.Main);
    }

    [Fact]
    public void Renderers_are_told_when_they_come_into_and_leave_the_view_and_layers_are_culled()
    {
        var camera = MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var box = new SceneObject("Box");
        var renderer = box.AddComponent<MeshRenderer>();
        var recorder = box.AddComponent<VisibilityRecorder>();
        // Visibility is settled during the frame, so each change below needs a step before
        // IsVisible and the recorded calls can be compared.
        m_host.Step();
        Assert.True(renderer.IsVisible);

        box.Transform.Position = new Vector3(0, 0, -20); // behind the camera
        m_host.Step();
        Assert.False(renderer.IsVisible);

        // The box returns to where the camera could see it, leaving the layer as the only reason
        // to hide it: the mask has every bit set but bit 5. It was already out of view, so no
        // second "invisible" is recorded.
        box.Transform.Position = Vector3.Zero;
        box.Layer = 5;
        camera.CullingMask = ~(1 << 5);
        m_host.Step();
        Assert.False(renderer.IsVisible);
        Assert.Equal(new[] { "visible", "invisible" }, recorder.Calls);

        // Seen by two cameras in a frame, it is told once; seen by either, it stays visible; by neither, it is told it left.
        camera.CullingMask = ~0;
        // The second camera faces the first from the other side, with the box between them. Over
        // two frames and two cameras the box gains a single "visible", as messages follow a change
        // of state and not each sighting.
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 0, 10);
        second.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        m_host.Step(2);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, recorder.Calls);
        // The first camera, at z = -10, now looks away towards z = -30. The second still sees the
        // box, so it must stay visible and hear nothing.
        camera.Transform.LookAt(new Vector3(0, 0, -30), Vector3.UnitY);
        m_host.Step();
        Assert.True(renderer.IsVisible);
        second.Transform.LookAt(new Vector3(0, 0, 30), Vector3.UnitY);
        m_host.Step();
        Assert.False(renderer.IsVisible);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, recorder.Calls);

        // A copy made while its original is seen starts unseen and is told when a camera sees it.
        second.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        m_host.Step();
        // The box is visible at this moment, so a copy that took over the flag would fail the next
        // assertion, which runs before any further frame.
        var copy = SceneObject.Clone(box);
        Assert.False(copy.GetComponent<MeshRenderer>()!.IsVisible);
        m_host.Step();
        Assert.True(copy.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void Shadow_only_renderers_are_never_drawn_but_each_sub_mesh_gets_its_material()
    {
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var twin = new SceneObject("Twin").AddComponent<MeshRenderer>();
        twin.ShadowCasting = ShadowCasting.ShadowsOnly;
        var car = new SceneObject("Car").AddComponent<MeshRenderer>();
        var mesh = new Mesh();
        // Without merging, the box and the sphere stay separate sub-meshes, in the order given.
        // Materials are matched to them by index, so paint goes to the box and glass to the
        // sphere.
        mesh.CombineMeshes(new[] { new CombineInstance(MeshShapes.Box(), Matrix4x4.Identity), new CombineInstance(MeshShapes.Sphere(), Matrix4x4.CreateTranslation(0, 1, 0)) }, mergeSubMeshes: false);
        car.Mesh = mesh;
        // TestShaders.Find registers the test shaders on its first call and then looks up the
        // name, so the test does not depend on another having run before it.
        var paint = new Material(TestShaders.Find(TestShaders.FinishCubeMap));
        var glass = new Material(Shader.Find(BuiltinShaders.AlphaFade)!);
        car.SharedMaterials = new[] { paint, glass };

        // The car gives one item per sub-mesh, in order. The shadow-only renderer is collected
        // too, marked by its Shadows value, so code that draws items must look at that value;
        // IsVisible stays false for it after a frame.
        var items = SceneRenderer.Current.CollectFor(Camera.Main!.View);
        Assert.Equal(new[] { paint, glass }, items.Where(i => i.Mesh == mesh).Select(i => i.Material));
        Assert.Single(items, i => i.Shadows == ShadowCasting.ShadowsOnly);
        m_host.Step();
        Assert.False(twin.IsVisible);
    }

    [Fact]
    public void Per_renderer_materials_are_copies_and_shared_ones_are_the_asset()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Paint" };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer an instance of its own and keeps it: the later read
        // of a.Material sees the same copy. The asset stays white and b still points at it.
        a.Material!.Colour = Colour.Red;
        Assert.Equal(Colour.White, shared.Colour);
        Assert.Equal("Paint (Instance)", a.Material.Name);
        Assert.Same(shared, b.SharedMaterial);
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => a.SharedMaterials = new Material[] { null! });
    }

    [Fact]
    public void A_level_of_detail_group_shows_one_level_by_apparent_size_and_the_maximum_level_forces_coarser()
    {
        var camera = MainCamera(new Vector3(0, 0, -1.5f), Vector3.Zero);
        var root = new SceneObject("Prop");
        var fine = new SceneObject("Fine").AddComponent<MeshRenderer>();
        var coarse = new SceneObject("Coarse").AddComponent<MeshRenderer>();
        // A part both levels hold (the body of a car whose wheels alone go coarse) shows at either.
        var shared = new SceneObject("Shared").AddComponent<MeshRenderer>();
        fine.Transform.SetParent(root.Transform);
        coarse.Transform.SetParent(root.Transform);
        shared.Transform.SetParent(root.Transform);
        var group = root.AddComponent<LodGroup>();
        // Each level holds the smallest apparent size at which it still shows, largest first. At
        // 0.5 or more level 0 is chosen, from 0.05 up to 0.5 level 1, and below 0.05 none,
        // reported as -1.
        group.SetLevels(new[] { new LodLevel(0.5f, fine, shared), new LodLevel(0.05f, coarse, shared) });

        m_host.Step();
        Assert.Equal(0, group.CurrentLevel);
        Assert.True(fine.IsVisible && shared.IsVisible);
        Assert.False(coarse.IsVisible);

        // Apparent size shrinks with distance: moving from 1.5 to 10 away takes the prop below 0.5
        // but not below 0.05.
        camera.Transform.Position = new Vector3(0, 0, -10);
        m_host.Step();
        Assert.Equal(1, group.CurrentLevel);
        Assert.True(coarse.IsVisible && shared.IsVisible);
        Assert.False(fine.IsVisible);

        // The camera returns to the distance that chose level 0 above, so only the quality setting
        // can account for level 1 now.
        camera.Transform.Position = new Vector3(0, 0, -1.5f);
        RenderQuality.MaximumLodLevel = 1;
        try
        {
            m_host.Step();
            Assert.Equal(1, group.CurrentLevel);
        }
        finally
        {
            // The setting is static and outlives this test's objects, so it is put back even when
            // the assertion fails; otherwise later tests would start with level 0 barred.
            RenderQuality.MaximumLodLevel = 0;
        }

        // At 200 away the size is under the last threshold. No level is chosen, and the part
        // shared by both levels goes with them.
        camera.Transform.Position = new Vector3(0, 0, -200);
        m_host.Step();
        Assert.Equal(-1, group.CurrentLevel);
        Assert.False(fine.IsVisible || coarse.IsVisible || shared.IsVisible);
    }

    [Fact]
    public void A_level_of_detail_group_left_at_one_level_still_follows_the_camera_new_levels_a_forced_level_and_being_switched_off()
    {
        // The renderers' showing is set only when the chosen level changes: every way it can change must reach the draws.
        var camera = MainCamera(new Vector3(0, 0, -1.5f), Vector3.Zero);
        var root = new SceneObject("Prop");
        // Makes a named triangle one unit wide and high and hangs it under the root. The mesh name
        // is what Drawn reports, and the bounds are computed because the vertices are set by hand.
        MeshRenderer Part(string name)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Mesh = new Mesh { Name = name, Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)], Triangles = [0, 1, 2] };
            r.Mesh.RecalculateBounds();
            r.Transform.SetParent(root.Transform);
            return r;
        }
        var fine = Part("Fine");
        var coarse = Part("Coarse");
        var group = root.AddComponent<LodGroup>();
        group.SetLevels([new LodLevel(0.5f, fine), new LodLevel(0.05f, coarse)]);
        // Runs one frame, so the group can choose its level, and then lists the mesh names
        // collected for the camera. Sorting makes the result independent of collection order. An
        // item away from z = 0 gets its depth added, such as "Coarse@8", which tells a moved copy
        // from the original.
        string Drawn()
        {
            m_host.Step();
            return string.Join(",", SceneRenderer.Current.CollectFor(camera.View).Select(i => i.World.Translation.Z == 0f ? i.Mesh.Name : $"{i.Mesh.Name}@{i.World.Translation.Z}").Order());
        }

        // Asked twice on purpose at each distance: the second frame changes no level, and the
        // choice made in the first must still hold.
        Assert.Equal("Fine", Drawn());
        Assert.Equal("Fine", Drawn());
        camera.Transform.Position = new Vector3(0, 0, -10);
        Assert.Equal("Coarse", Drawn());
        Assert.Equal("Coarse", Drawn());
        camera.Transform.Position = new Vector3(0, 0, -1.5f);
        Assert.Equal("Fine", Drawn());

        // New levels while the same level number stays chosen: the new first level shows, the old one's renderer too
        // (no group hides it any more), the renderer now only in the second level does not.
        var finer = Part("Finer");
        group.SetLevels([new LodLevel(0.5f, finer), new LodLevel(0.05f, fine)]);
        Assert.Equal("Coarse,Finer", Drawn());
        // Coarse belongs to a level again, so the group hides it once more together with Finer,
        // while Fine moves back to the first level.
        group.SetLevels([new LodLevel(0.5f, fine), new LodLevel(0.05f, coarse, finer)]);
        Assert.Equal("Fine", Drawn());

        // The camera is still 1.5 away, where size alone picks level 0, so a forced level wins
        // over the distance. Forcing -1 hands the choice back to the group.
        group.ForceLevel(1);
        Assert.Equal("Coarse,Finer", Drawn());
        group.ForceLevel(-1);
        Assert.Equal("Fine", Drawn());

        // Switched off, the group shows everything; back on, it chooses again, though the level is the one it had.
        group.Enabled = false;
        Assert.Equal("Coarse,Fine,Finer", Drawn());
        group.Enabled = true;
        Assert.Equal("Fine", Drawn());
        root.SetActive(false);
        // One frame runs while the root is inactive, so the group has to recover its choice after
        // really missing a frame.
        m_host.Step();
        root.SetActive(true);
        Assert.Equal("Fine", Drawn());

        // A copy of the object chooses for its own renderers, whatever the original last applied.
        var copy = SceneObject.Clone(root);
        // At z = 8 the copy is 9.5 from the camera and takes level 1, while the original at 1.5
        // keeps level 0. At z = 40 the copy is too small for any level and adds nothing.
        copy.Transform.Position = new Vector3(0, 0, 8);
        Assert.Equal("Coarse@8,Fine,Finer@8", Drawn());
        copy.Transform.Position = new Vector3(0, 0, 40);
        Assert.Equal("Fine", Drawn());
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_and_takes_another_skeleton_by_name()
    {
        // Attaches the bone without keeping its world pose and then sets the local position, so
        // its world position is the parent's plus the one given.
        Transform Bone(string name, Vector3 position, Transform? parent = null)
        {
            var t = new SceneObject(name).Transform;
            if (parent is not null) t.SetParent(parent, keepWorldPose: false);
            t.LocalPosition = position;
            return t;
        }
        var hips = Bone("Hips", Vector3.Zero);
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        // Each vertex follows bone 0 with full weight, and the bind pose is the identity, so the
        // bone's own transform is the whole of the movement. There is one weight per vertex and
        // one bind pose per bone.
        mesh.BoneWeights = new[] { new BoneWeight(0, 1f), new BoneWeight(0, 1f), new BoneWeight(0, 1f) };
        mesh.BindPoses = new[] { Matrix4x4.Identity };
        var skin = new SceneObject("Shirt").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new[] { hips };

        // The hips rise by 2, so vertex 1 goes from (0, 1, 0) to (0, 3, 0).
        hips.Position = new Vector3(0, 2, 0);
        Assert.Equal(new Vector3(0, 3, 0), skin.BakeMesh().Vertices[1]);

        var otherRig = Bone("Rig", new Vector3(10, 0, 0));
        // The new bone ends at (10, 5, 0) in the world. It is found under the rig by its name
        // "Hips", and vertex 1, one unit above it, bakes to (10, 6, 0).
        Bone("Hips", new Vector3(0, 5, 0), otherRig);
        Assert.Empty(skin.RemapBones(otherRig));
        Assert.Equal(new Vector3(10, 6, 0), skin.BakeMesh().Vertices[1]);
        Assert.Equal(new[] { "Hips" }, skin.BoneNames);
    }

    [Fact]
    public void Particles_are_born_at_the_rate_age_out_and_stop_with_their_children()
    {
        var smoke = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        smoke.EmissionRate = 20f;
        smoke.StartLifetime = 0.5f;
        var sparks = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        sparks.Transform.SetParent(smoke.Transform);

        m_host.FrameTime = 0.1f;
        m_host.Step(3);
        // Three frames of 0.1 s at 20 a second give about 6 births, with 5 allowed for rounding.
        // None has died yet, since each lives 0.5 s.
        Assert.InRange(smoke.ParticleCount, 5, 6);
        smoke.Stop(withChildren: true);
        Assert.False(sparks.IsEmitting);
        // Stopping ends the births but leaves living particles to age. Six frames are 0.6 s,
        // longer than the 0.5 s lifetime, so the count must reach zero.
        m_host.Step(6);
        Assert.Equal(0, smoke.ParticleCount);

        // A stopped emitter still accepts particles from outside. The result is the current game
        // time, and a last time of -1 yields a single particle.
        var lastTime = smoke.EmitTrail(Vector3.Zero, Vector3.UnitY, 1f, -1f);
        Assert.Equal(1, smoke.ParticleCount);
        Assert.Equal(Time.GameTime, lastTime);
    }

    [Fact]
    public void An_emitter_told_not_to_play_on_enable_right_after_it_was_added_stays_quiet_and_so_do_its_copies()
    {
        // Tyre smoke is set up this way and fed from outside: it must never pour out at the object on its own.
        var smoke = new SceneObject("Tyre Smoke").AddComponent<ParticleEmitter>();
        smoke.PlayOnEnable = false;
        // The copy is made before the first frame, so it has to take over the cleared flag and not
        // the default, which would start it emitting.
        var copy = SceneObject.Clone(smoke.SceneObject).GetComponent<ParticleEmitter>()!;
        m_host.FrameTime = 0.1f;
        m_host.Step(5);
        Assert.False(smoke.IsEmitting || copy.IsEmitting);
        Assert.Equal(0, smoke.ParticleCount + copy.ParticleCount);

        // The flag takes effect when the object is enabled, so it is changed while the object is
        // off and then acted on by switching it on.
        smoke.SceneObject.SetActive(false);
        smoke.PlayOnEnable = true;
        smoke.SceneObject.SetActive(true);
        m_host.Step(2);
        Assert.True(smoke.IsEmitting);
        Assert.InRange(smoke.ParticleCount, 1, 2);
    }

    [Fact]
    public void Particles_and_tyre_marks_are_gathered_only_while_they_have_something_to_draw_and_drawn_as_soon_as_they_have()
    {
        var camera = MainCamera(new Vector3(0, 5, -10), Vector3.Zero);
        var car = new SceneObject("Car");
        var smoke = car.AddComponent<ParticleEmitter>();
        smoke.PlayOnEnable = false;
        smoke.StartLifetime = 0.25f;
        var marks = car.AddComponent<TyreMarkRenderer>();
        m_host.FrameTime = 0.1f;
        // Steps one 0.1 s frame before collecting, so each call also ages the particles; the
        // lifetimes below depend on how many calls are made.
        string Drawn()
        {
            m_host.Step();
            return string.Join(",", SceneRenderer.Current.CollectFor(camera.View).Select(i => i.Mesh.Name).Order());
        }
        // Taken with both components present but empty. Later counts are compared with this
        // baseline: one more while smoke is alive, and back to it when nothing is left to draw.
        int sources = SceneRenderer.Current.SourceCount;

        Assert.Equal("", Drawn());
        smoke.Emit(Vector3.Zero, Vector3.UnitY, 0.5f, 0.25f, Colour.White);
        Assert.Equal("Particles", Drawn());
        Assert.Equal(sources + 1, SceneRenderer.Current.SourceCount);
        // With the frame inside Drawn this makes 0.4 s, past the particle's life. The source must
        // drop out by itself, without a call to Stop.
        m_host.Step(3);
        Assert.Equal(0, smoke.ParticleCount);
        Assert.Equal("", Drawn());
        Assert.Equal(sources, SceneRenderer.Current.SourceCount);

        // One mark is no strip yet; the second makes one.
        var first = marks.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1);
        Assert.Equal("", Drawn());
        // Passing the index of the first mark joins the two into a strip; -1 would have begun a
        // new one.
        marks.AddMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, 1f, 0.2f, first);
        smoke.EmitTrail(Vector3.Zero, Vector3.UnitY, 1f, -1f);
        Assert.Equal("Particles,TyreMarks", Drawn());

        // Switched off with something to draw, they leave; back on, they draw it again.
        car.SetActive(false);
        Assert.Equal("", Drawn());
        Assert.Equal(sources, SceneRenderer.Current.SourceCount);
        car.SetActive(true);
        // A fresh particle is emitted because the earlier one could reach the end of its 0.25 s
        // over these frames. The marks are the ones laid before the switch.
        smoke.Emit(Vector3.Zero, Vector3.UnitY, 0.5f, 0.25f, Colour.White);
        Assert.Equal("Particles,TyreMarks", Drawn());

        marks.Clear();
        smoke.Stop(clear: true);
        Assert.Equal("", Drawn());
        Assert.Equal(sources, SceneRenderer.Current.SourceCount);
        marks.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1);
        // After Clear the indices begin again at 0, so 0 names the mark just added.
        marks.AddMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, 1f, 0.2f, 0);
        Assert.Equal("TyreMarks", Drawn());
        // Setting the capacity drops the marks already laid, so set it before adding any that
        // should stay.
        marks.Capacity = 8;
        Assert.Equal("", Drawn());
    }

    [Fact]
    public void Tyre_marks_continue_a_strip_from_the_previous_index_and_the_oldest_are_overwritten()
    {
        var marks = new SceneObject("Marks").AddComponent<TyreMarkRenderer>();
        marks.Capacity = 4;
        var first = marks.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1);
        var second = marks.AddMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, 1f, 0.2f, first);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        var camera = MainCamera(new Vector3(0, 5, -3), Vector3.Zero);
        var strip = SceneRenderer.Current.CollectFor(camera.View).Single(i => i.Mesh.Name == "TyreMarks");
        // Each mark contributes a left and a right vertex, so two marks make 4. The strip runs
        // along Z, which puts its 0.2 width on X.
        Assert.Equal(4, strip.Mesh.VertexCount);
        Assert.Equal(0.2f, strip.Mesh.Bounds.Size.X, 3);

        // Four more marks after the first two fill slots 2, 3, 0 and 1, so the count stays at the
        // capacity of 4. The seventh lands in slot 2, as 6 mod 4 is 2.
        for (var i = 0; i < 4; i++) marks.AddMark(new Vector3(0, 0, 2 + i), Vector3.UnitY, 1f, 1f, 0.2f, -1);
        Assert.Equal(4, marks.MarkCount);
        Assert.Equal(2, marks.AddMark(new Vector3(0, 0, 9), Vector3.UnitY, 1f, 1f, 0.2f, -1)); // the ring goes round
    }

    [Fact]
    public void A_line_is_a_ribbon_of_its_width_turned_towards_the_camera()
    {
        var camera = MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var line = new SceneObject("Route").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        line.StartWidth = line.EndWidth = 0.5f;
        line.WidthMultiplier = 2f;
        var item = SceneRenderer.Current.CollectFor(camera.View).Single(i => i.Mesh.Name == "Line");
        // The width is 0.5 times the multiplier 2, so 1. The line runs along X and the camera
        // looks along Z, which leaves Y for the ribbon to spread in and no depth in Z.
        Assert.Equal(1f, item.Mesh.Bounds.Size.Y, 3);
        Assert.Equal(0f, item.Mesh.Bounds.Size.Z, 3);
    }

    [Fact]
    public void A_clone_keeps_its_own_line_marks_and_particles()
    {
        var camera = MainCamera(new Vector3(0, 5, -10), Vector3.Zero);
        var car = new SceneObject("Car");
        var route = car.AddComponent<LineRenderer>();
        route.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        var marks = car.AddComponent<TyreMarkRenderer>();
        marks.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1);
        var smoke = car.AddComponent<ParticleEmitter>();
        // No frame is stepped in this test, so the emission rate adds nothing and the counts below
        // come from the EmitTrail calls and cloning alone.
        smoke.EmitTrail(Vector3.Zero, Vector3.UnitY, 1f, -1f);

        var copy = SceneObject.Clone(car);
        copy.GetComponent<LineRenderer>()!.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1) });
        var copyMarks = copy.GetComponent<TyreMarkRenderer>()!;
        // Index 0 is the mark the copy took over from the original, so the clone goes on from
        // copied marks and ends with 2 while the original keeps 1. Its particles add up the same
        // way.
        copyMarks.AddMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, 1f, 0.2f, 0);
        copy.GetComponent<ParticleEmitter>()!.EmitTrail(Vector3.One, Vector3.UnitY, 1f, -1f);

        Assert.Equal(2, route.PositionCount);
        Assert.Equal(1, marks.MarkCount);
        Assert.Equal(2, copyMarks.MarkCount);
        Assert.Equal(1, smoke.ParticleCount);
        Assert.Equal(2, copy.GetComponent<ParticleEmitter>()!.ParticleCount);
        var items = SceneRenderer.Current.CollectFor(camera.View);
        // Each renderer must build into a mesh of its own: with a shared one, filling it for the
        // copy would overwrite what the original draws.
        Assert.Equal(2, items.Where(i => i.Mesh.Name == "Line").Select(i => i.Mesh).Distinct().Count());
        Assert.Equal(2, items.Where(i => i.Mesh.Name == "Particles").Select(i => i.Mesh).Distinct().Count());
    }

    [Fact]
    public void A_cloned_car_is_repainted_dented_and_skinned_on_its_own()
    {
        var body = new SceneObject("Car");
        body.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        var paint = body.AddComponent<MeshRenderer>();
        paint.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = Colour.Blue };
        _ = paint.Materials; // the original has its own instance already
        // Reading Mesh, like Materials above, gives the original its own instance before the clone
        // is made. That is the case where copying references would leave both cars sharing paint
        // and dents.
        var dented = body.GetComponent<MeshFilter>()!.Mesh!;
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(body.Transform);
        var driver = new SceneObject("Driver").AddComponent<SkinnedMeshRenderer>();
        driver.Transform.SetParent(body.Transform);
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, Triangles = new[] { 0, 1, 2 } };
        mesh.BoneWeights = new[] { new BoneWeight(0, 1f), new BoneWeight(0, 1f), new BoneWeight(0, 1f) };
        mesh.BindPoses = new[] { Matrix4x4.Identity };
        driver.SharedMesh = mesh;
        driver.Bones = new[] { hips.Transform };

        var copy = SceneObject.Clone(body);
        copy.GetComponent<MeshRenderer>()!.Materials[0].Colour = Colour.Red;
        var copyMesh = copy.GetComponent<MeshFilter>()!.Mesh!;
        var copyDriver = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        copy.Transform.Find("Hips")!.Position = new Vector3(0, 2, 0);

        Assert.Equal(Colour.Blue, paint.Materials[0].Colour);
        Assert.NotSame(dented, copyMesh);
        // The copied renderer must point at the Hips inside the copy. If it still held the
        // original's bone, moving the copy's hips would leave its vertex at (0, 1, 0) and not at
        // (0, 3, 0).
        Assert.Same(copy.Transform.Find("Hips"), Assert.Single(copyDriver.Bones));
        Assert.Equal(new Vector3(0, 3, 0), copyDriver.BakeMesh().Vertices[1]);
        Assert.Equal(Vector3.UnitY, driver.BakeMesh().Vertices[1]);
        Assert.NotSame(driver.BakeMesh(), copyDriver.BakeMesh());
    }

    [Fact]
    public void A_camera_rendering_on_request_headless_fills_its_target_with_its_background_and_says_it_rendered()
    {
        var capture = new SceneObject("Capture").AddComponent<Camera>();
        // The camera is disabled and no frame is stepped, so the single Rendered event can come
        // only from the explicit Render call.
        capture.Enabled = false;
        capture.TargetTexture = new RenderTexture(4, 4, 16);
        capture.ClearColour = Colour.Green;
        var rendered = 0;
        capture.Rendered += _ => rendered++;
        capture.Render();
        Assert.Equal(1, rendered);
        // ReadPixels reads from the active render texture, so the target is made active first.
        // Active is static and is cleared again so that later reads do not go to this target.
        RenderTexture.Active = capture.TargetTexture;
        var probe = new Texture2D(1, 1);
        RenderCommands.ReadPixels(probe, 1, 1, 1, 1);
        RenderTexture.Active = null;
        Assert.Equal(1f, probe.GetPixel(0, 0).G, 2);
        Assert.False(capture.RenderToCubeMap(new CubeMap(8)));
    }
}
