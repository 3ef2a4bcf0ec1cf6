/*
 * Covers the component that gives a car its own paint materials and applies a customisation string
 * to them. The swap to these materials happens within the first host steps; after it, a string
 * sets the colour of each paint in m_carPaintMats and bakes its decals into one texture that they
 * share. The same string can pass through a net syncer to another copy of the car. Tests that use
 * Car() start after the swap.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KVNet;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class CustomisableCarTests
{
    [Fact]
    public void PaintAndGlassBecomeTheCarsOwnMaterialsOfTheReflectionKind()
    {
        using var scene = new AppearanceScene();
        CustomisableCar car = scene.Car();
        CustomisableCar.EditablePaint paint = Assert.Single(car.m_carPaintMats);
        Assert.Equal("Kerbside/CarPaint_CubeMap", paint.m_mat.Shader.Name);
        Assert.Same(paint.m_mat, paint.m_meshRenderer.SharedMaterial);
        Assert.Equal(ShadowCasting.Off, paint.m_meshRenderer.ShadowCasting);
        // The car must hold its own instance: colouring the loaded material itself would tint
        // every other user of it.
        Assert.NotSame(Materials.Load(CustomisableCar.k_paintCubeMap), paint.m_mat);
    }

    [Fact]
    public void TheFarAndMiddlePaintsStayWhatTheyAreAndTakeTheSameColourAndDecalsAsTheNearOne()
    {
        using var scene = new AppearanceScene();
        var body = new SceneObject("Body");
        var car = body.AddComponent<CustomisableCar>();
        // The renderers hang below the body so that the car finds them, and their order here is
        // the order of m_carPaintMats that the checks by index rely on.
        foreach (var (name, far, middle) in new[] { ("Paint", false, false), ("Paint Far", true, false), ("Paint Middle", false, true) })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(body.Transform, keepWorldPose: false);
            part.AddComponent<MeshRenderer>().SharedMaterial = Kerbside.Content.Vehicles.CarMaterials.Paint(Colour.White, far, middle);
        }
        scene.Host.Step(2);
        Assert.Equal(["Kerbside/CarPaint_CubeMap", "Kerbside/CarPaintFar_CubeMap", "Kerbside/CarPaintMiddle_CubeMap"], car.m_carPaintMats.Select(p => p.m_mat.Shader.Name).ToArray());
        // The middle paint keeps the plate picture its trim and plates read.
        Assert.Same(Kerbside.Content.Vehicles.CarMaterials.Plate.MainTexture, car.m_carPaintMats[2].m_mat.GetTexture(Kerbside.Content.Rendering.CarShaders.PlatesProperty));
        // Without decals each paint is drawn by its program's variant that skips the decal read; with them, by the
        // program that reads them.
        Assert.Equal(["paint_cube#plain", "paint_far_cube#plain", "paint_middle_cube#plain"], car.m_carPaintMats.Select(p => p.m_mat.Shader.ProgramFor(p.m_mat)).ToArray());
        car.SetCustomisations("{\"col\":[0,0.5,1,1],\"decals\":[{\"tex\":\"circle\",\"col\":[1,0,0,1],\"scale\":1}]}");
        Assert.All(car.m_carPaintMats, p =>
        {
            Assert.Same(p.m_mat, p.m_meshRenderer.SharedMaterial);
            Assert.Equal(new Colour(0f, 0.5f, 1f, 1f), p.m_mat.Colour);
            // One bake serves the near, far and middle paints, so their decals cannot differ when
            // the drawn detail changes.
            Assert.Same(car.DecalTexture, p.m_mat.GetTexture("_Decals"));
            Assert.Equal(p.m_mat.Shader.Program, p.m_mat.Shader.ProgramFor(p.m_mat));
            Assert.Equal(0.35f, p.m_mat.GetFloat("_ReflectStrength"), 3);
        });
    }

    [Fact]
    public void AnEmptyStringClearsAnExistingDecalTextureAndMakesNoneOtherwise()
    {
        using var scene = new AppearanceScene();
        CustomisableCar plain = scene.Car();
        // No customisation at all still leaves a defined look, white paint without a decal
        // texture.
        plain.SetCustomisations(null);
        Assert.False(plain.HasDecalTexture);
        Assert.Equal(Colour.White, plain.m_carPaintMats[0].m_mat.Colour);
        // A colour alone has nothing to bake, so no texture is made for it.
        plain.SetCustomisations("{\"col\":[0.5,0.5,0.5,1]}");
        Assert.False(plain.HasDecalTexture);

        CustomisableCar decorated = scene.Car();
        // Even a decal of scale 0 counts as one and causes the texture to be made.
        decorated.SetCustomisations("{\"decals\":[{\"tex\":\"circle\",\"col\":[1,0,0,1],\"scale\":0}]}");
        Assert.True(decorated.HasDecalTexture);
        Assert.Same(decorated.DecalTexture, decorated.m_carPaintMats[0].m_mat.GetTexture("_Decals"));
        decorated.SetCustomisations("");
        // Clearing keeps the texture and wipes its content: the pixel at 32, 32, the middle of the
        // 64-pixel bake, must have no alpha.
        Assert.True(decorated.HasDecalTexture);
        var read = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        RenderTexture.Active = decorated.DecalTexture;
        RenderCommands.ReadPixels(read, 32, 32, 1, 1);
        // The active target is global state that later reads would pick up, so it is put back.
        RenderTexture.Active = null;
        Assert.Equal(0f, read.GetPixel(0, 0).A);
    }

    [Fact]
    public void AStringSetBeforeTheSwapIsAppliedAtItsEnd()
    {
        using var scene = new AppearanceScene();
        // Built by hand because Car() would already step past the swap. Here the string arrives
        // while there are no swapped materials yet, so the car has to keep it until they exist.
        var body = new SceneObject("Body");
        var car = body.AddComponent<CustomisableCar>();
        var paint = new SceneObject("Paint");
        paint.Transform.SetParent(body.Transform, keepWorldPose: false);
        paint.AddComponent<MeshRenderer>().SharedMaterial = Kerbside.Content.Vehicles.CarMaterials.Paint(Colour.White);
        car.SetCustomisations("{\"col\":[0,0,1,1]}");
        scene.Host.Step(2);
        Assert.Equal(new Colour(0f, 0f, 1f, 1f), car.m_carPaintMats[0].m_mat.Colour);
    }

    [Fact]
    public void WithoutAMaskTheAspectIsOne()
    {
        using var scene = new AppearanceScene();
        Assert.Equal(1f, scene.Car().GetMaskAspect());
        // The aspect is width over height, 64 / 32 = 2.
        Assert.Equal(2f, scene.Car(new Texture2D(64, 32, TextureFormat.RGBA32, false)).GetMaskAspect());
    }

    [Fact]
    public void AStringTravelsThroughTheSyncerOnlyWhenItChangesAndPaintsTheRemoteCar()
    {
        using var scene = new AppearanceScene();
        CustomisableCar local = scene.Car();
        CustomisableCar remote = scene.Car();
        var sender = new NetSyncer();
        var receiver = new NetSyncer();
        local.SetCustomisations("{\"col\":[0,0.5,1,1]}");

        local.WriteNetUpdater(sender);
        // The data is copied because GetSendData returns the sender's own buffer, which is cleared
        // further down.
        receiver.ReadUpdate(new Dictionary<string, object?>(sender.GetSendData()));
        remote.ReadNetUpdate(receiver);
        Assert.Equal(local.CustomisationData, remote.CustomisationData);
        Assert.Equal(new Colour(0f, 0.5f, 1f, 1f), remote.m_carPaintMats[0].m_mat.Colour);

        // Unchanged, nothing more goes out; an update without the key leaves the remote look alone.
        sender.GetSendData().Clear();
        // The buffer was emptied by hand, so anything pending now could only come from this second
        // write of the same string.
        local.WriteNetUpdater(sender);
        Assert.False(sender.HasDataToSend);
        receiver.ReadUpdate(new Dictionary<string, object?> { ["p"] = new List<object?> { 1, 2, 3 } });
        remote.ReadNetUpdate(receiver);
        Assert.Equal(new Colour(0f, 0.5f, 1f, 1f), remote.m_carPaintMats[0].m_mat.Colour);
    }
}
