/*
 * Covers the reflections, impostors and shadow twins used when drawing cars. The reflection tests
 * check which kind a device tier gets, how the developer's switch overrides it, and on which
 * frames the sphere and cube captures render. The impostor tests check that picture requests go
 * out even though impostors are unsupported, and the shadow tests that CarShadowCaster.Init builds
 * one hidden twin per body. Components that act over time are advanced with HeadlessHost.Step,
 * while Tick and NextFaceMask are called directly to count frames exactly.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Xunit;
using Kerbside.TestSupport;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Vehicles.Rendering;

public class CarRenderingTests
{
    [Theory]
    [InlineData(eDevicePerformance.UNKNOWN, EnvmapManager.eState.Static)]
    [InlineData(eDevicePerformance.LOW, EnvmapManager.eState.Static)]
    [InlineData(eDevicePerformance.MED, EnvmapManager.eState.Static)]
    [InlineData(eDevicePerformance.HIGH, EnvmapManager.eState.DynamicSphere)]
    [InlineData(eDevicePerformance.BEST, EnvmapManager.eState.DynamicSphere)]
    public void TheTierChoosesTheReflectionKind(eDevicePerformance tier, EnvmapManager.eState state) =>
        Assert.Equal(state, EnvmapManager.StateForTier(tier));

    [Fact]
    public void TheDevelopersSwitchShowsAKindWhateverTheTierUntilTheTierDecidesAgain()
    {
        using var host = new HeadlessHost();
        var envmaps = new SceneObject("Envmaps");
        var states = envmaps.AddComponent<KV.SimpleStateMachine>();
        // The children carry the names of the eState values, because the test looks up both the
        // machine's state and the active child by those names.
        foreach (string name in new[] { "None", "Static", "DynamicSphere", "Dynamic" })
        {
            var state = new SceneObject(name);
            state.Transform.SetParent(envmaps.Transform, keepWorldPose: false);
        }
        new SceneObject("Screens").AddComponent<KV.FEScreenManager>();
        EnvmapManager manager = envmaps.AddComponent<EnvmapManager>();
        host.Step(2);
        // The expected kind is computed from the tier of the machine running the test, so the test
        // holds on any device.
        EnvmapManager.eState tiers = EnvmapManager.StateForTier(KV.DeviceSettings.CurrentPerformance);
        Assert.Equal(tiers, manager.State);

        // Show only has to hold until Refresh is called. The frames stepped in between prove that
        // the manager does not fall back to the tier by itself.
        manager.Show(EnvmapManager.eState.Dynamic);
        host.Step(2);
        Assert.Equal(EnvmapManager.eState.Dynamic, manager.State);
        Assert.True(states.IsState("Dynamic"));
        Assert.True(envmaps.Transform.Find("Dynamic")!.SceneObject.ActiveSelf);

        manager.Refresh();
        host.Step(2);
        Assert.Equal(tiers, manager.State);
        Assert.True(states.IsState(tiers.ToString()));
        Assert.False(envmaps.Transform.Find("Dynamic")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "1111111")]
    [InlineData(3, "1001001")]
    [InlineData(2, "1010101")]
    public void TheSphereRendersEveryUpdateRateFrames(int rate, string expected)
    {
        using var host = new HeadlessHost();
        var sphere = new SceneObject("Sphere").AddComponent<EnvmapDynamicSphere>();
        sphere.m_updateRate = rate;
        // After the set-up's render the countdown starts at 1: the next frame renders, then every rate-th.
        string frames = string.Concat(Enumerable.Range(0, expected.Length).Select(_ => sphere.Tick() ? '1' : '0'));
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void HalfFramesAlternateTwoFaceSetsAndNeverRefreshTheBottom()
    {
        using var host = new HeadlessHost();
        var cube = new SceneObject("Cube").AddComponent<EnvmapDynamic>();
        cube.m_frameUpdate = EnvmapDynamic.eFrameUpdate.HALF_FRAMES;
        // ToArray fixes the eight results. Left lazy, the sequence would call NextFaceMask again
        // for each assertion below and see a shifted cycle.
        int[] masks = Enumerable.Range(0, 8).Select(_ => cube.NextFaceMask()).ToArray();
        // Each bit is one cube face: 22 is 2 + 4 + 16 and 33 is 1 + 32. Together they make 55,
        // which is all six faces (63) without bit 8.
        Assert.Equal([22, 33, 22, 33, 22, 33, 22, 33], masks);
        Assert.All(masks, m => Assert.Equal(0, m & 8));
        cube.m_frameUpdate = EnvmapDynamic.eFrameUpdate.ONE_FRAME;
        // A new cube begins its cycle at the first face. In this mode bit 8 does get its turn, and
        // the seventh call wraps back to 1.
        var one = new SceneObject("One").AddComponent<EnvmapDynamic>();
        one.m_frameUpdate = EnvmapDynamic.eFrameUpdate.ONE_FRAME;
        Assert.Equal([1, 2, 4, 8, 16, 32, 1], Enumerable.Range(0, 7).Select(_ => one.NextFaceMask()).ToArray());
    }

    [Fact]
    public void TheCubeCapturesDebugViewIsMadeOnceWithItsMapAndFollowsTheSwitch()
    {
        using var host = new HeadlessHost();
        var envmaps = new SceneObject("Envmaps");
        envmaps.AddComponent<KV.SimpleStateMachine>();
        envmaps.AddComponent<EnvmapManager>();
        var cube = new SceneObject("Cube").AddComponent<EnvmapDynamic>();
        host.Step(3);
        Assert.NotNull(cube.Cubemap);
        // The view is made on demand: stepping frames with the switch off creates the cubemap but
        // no debug component.
        Assert.Null(cube.DebugView);
        cube.m_debugCubemap = true;
        host.Step();
        DebugCubemap view = Assert.IsType<DebugCubemap>(cube.DebugView);
        Assert.True(view.Enabled);
        Assert.Equal(6, view.FaceTextures.Count);
        Assert.Equal(cube.Cubemap!.Width, view.FaceTextures[0].Width);
        cube.m_debugCubemap = false;
        host.Step();
        Assert.False(view.Enabled);
        cube.m_debugCubemap = true;
        host.Step();
        // Switching off disables the component without destroying it, so switching on again must
        // bring back the same object and not add a second one.
        Assert.Same(view, cube.DebugView);
        Assert.True(view.Enabled);
        Assert.Single(cube.SceneObject.GetComponents<DebugCubemap>());
    }

    [Fact]
    public void AFrameDelayOfTwoRefreshesEveryThirdFrame()
    {
        using var host = new HeadlessHost();
        var cube = new SceneObject("Cube").AddComponent<EnvmapDynamic>();
        cube.m_frameUpdate = EnvmapDynamic.eFrameUpdate.ALL_FRAMES;
        cube.m_frameDelay = 2;
        // A delay of 2 means two calls that return 0 before the third returns 63, the mask with
        // all six face bits set.
        Assert.Equal([0, 0, 63, 0, 0, 63], Enumerable.Range(0, 6).Select(_ => cube.NextFaceMask()).ToArray());
    }

    [Fact]
    public void WithoutTheOverrideTheSceneReflectionsAreNeverTouched()
    {
        using var host = new HeadlessHost();
        // The test sets a value first so that a manager writing to this shared setting would be
        // noticed, even with an environment map assigned to it.
        SceneLighting.DefaultReflection = ReflectionSource.Custom;
        var manager = new SceneObject("Envmaps").AddComponent<EnvmapManager>();
        manager.ActiveEnvmap = new CubeMap(4);
        host.Step(3);
        Assert.Equal(ReflectionSource.Custom, SceneLighting.DefaultReflection);
    }

    [Fact]
    public void ImpostorsAreUnsupportedSoDynamicImpostorsSwitchOff()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Impostors").AddComponent<ImpostorManager>();
        Assert.False(ImpostorManager.IsSupported);
        var moving = new SceneObject("Tree");
        var group = moving.AddComponent<ImpostorLodGroup>();
        // Adding the component is enough to switch off both itself and the group beside it,
        // without a frame being stepped.
        var impostor = moving.AddComponent<DynamicImpostor>();
        Assert.False(impostor.Enabled);
        Assert.False(group.Enabled);
        moving.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        host.Step(2);
        // Neither the move nor an explicit request gets the group into the queue.
        // UpdateAllImpostors does not depend on that queue and still asks the disabled group for
        // one picture.
        manager.AddDynImpostorToQueue(group);
        Assert.Empty(manager.Queue);
        Assert.Equal(0, group.PictureRequests);
        manager.UpdateAllImpostors();
        Assert.Equal(1, group.PictureRequests);
    }

    [Fact]
    [ExpectsLog(LogKind.Exception, "picture maker broke")]
    public void AGroupWhoseRefreshThrowsIsLoggedAndTheOtherGroupsStillRefresh()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Impostors").AddComponent<ImpostorManager>();
        ImpostorLodGroup[] groups = Enumerable.Range(0, 3).Select(i => new SceneObject("Tree" + i).AddComponent<ImpostorLodGroup>()).ToArray();
        // The throwing group sits in the middle, so a loop that stopped at the exception would
        // leave the third group at 0. The thrower itself also counts 1, so its request is counted
        // even though the handler fails.
        groups[1].PictureRequested += _ => throw new NullReferenceException("picture maker broke");
        manager.UpdateAllImpostors();
        Assert.All(groups, g => Assert.Equal(1, g.PictureRequests));
    }

    [Fact]
    public void ShadowTwinsAreMadeOnceAndOnlyCastShadows()
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body");
        var paint = new SceneObject("Paint");
        paint.Transform.SetParent(body.Transform, keepWorldPose: false);
        // An offset from the parent makes the position check below mean something, since a twin
        // left at the origin would differ.
        paint.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var renderer = paint.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box();
        renderer.SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)!), new Material(Shader.Find(BuiltinShaders.Lit)!)];
        Kerbside.Content.Rendering.CarShaders.Register();
        var caster = paint.AddComponent<CarShadowCaster>();
        // The second call must find the existing twin; two shadow children under the body would
        // make the Single check fail.
        caster.Init();
        caster.Init();
        Assert.Single(body.Transform.Children, c => c.SceneObject.Name == "Paint_shadow");
        MeshRenderer twin = caster.ShadowTwin!.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCasting.ShadowsOnly, twin.ShadowCasting);
        // The twin needs as many materials as the body has, here two, for each part of the mesh to
        // be drawn.
        Assert.Equal(2, twin.SharedMaterials.Length);
        Assert.Same(renderer.Mesh, twin.Mesh);
        Assert.Equal(paint.Transform.LocalPosition, twin.Transform.LocalPosition);
        // The body casts no shadow of its own: its twin does.
        Assert.Equal(ShadowCasting.Off, renderer.ShadowCasting);
    }

    [Fact]
    public void A_shadow_twin_joins_the_nearest_level_of_the_cars_detail_and_the_groups_size_stays()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        var paint = new SceneObject("Paint");
        paint.Transform.SetParent(car.Transform, keepWorldPose: false);
        var renderer = paint.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        MeshRenderer Part(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(car.Transform, keepWorldPose: false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshShapes.Box();
            return r;
        }
        MeshRenderer near = Part("Near"), far = Part("Far");
        var group = car.AddComponent<LodGroup>();
        group.SetLevels([new LodLevel(0.15f, near), new LodLevel(0f, far)]);
        // The size is set by hand to a value the small boxes would not give, so a recalculation
        // while the twin joins the levels would show.
        group.Size = 4.5f;
        Kerbside.Content.Rendering.CarShaders.Register();
        var caster = paint.AddComponent<CarShadowCaster>();
        caster.m_lodGroup = group;
        // A body drawn open inside casts with its closed twin mesh.
        caster.m_casterMesh = MeshShapes.Box();
        caster.Init();
        MeshRenderer twin = caster.ShadowTwin!.GetComponent<MeshRenderer>()!;
        Assert.Same(caster.m_casterMesh, twin.Mesh);
        // The mesh can be read through the renderer and through the filter, and both must give the
        // caster mesh instead of the body's own.
        Assert.Same(caster.m_casterMesh, twin.GetComponent<MeshFilter>()!.SharedMesh);
        // The twin is added after the renderer already there, and the far level is left alone. The
        // level's 0.15 threshold has to survive the rebuild as well.
        Assert.Equal([near, twin], group.Levels[0].Renderers);
        Assert.Equal([far], group.Levels[1].Renderers);
        Assert.Equal(0.15f, group.Levels[0].ScreenRelativeHeight);
        Assert.Equal(4.5f, group.Size);
    }
}
