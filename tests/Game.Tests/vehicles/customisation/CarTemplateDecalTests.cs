/*
 * Bakes one decal per side onto a car built from its template and reads back a pixel at the
 * decal's centre.
 */
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class CarTemplateDecalTests
{
    /// <summary>A side decal of a car from its template lands in the left side's part of the decal texture and its mask.</summary>
    [Theory]
    [InlineData(1, -0.19f)]
    [InlineData(4, 0.19f)]
    public void ASideDecalBakesIntoTheSidesRegion(int mask, float y)
    {
        using var scene = new AppearanceScene(bakeSize: 128);
        using var cars = VehicleTemplates.Register();
        var car = Templates.Instantiate(VehicleTemplates.PathPrefix + "Hatch01")!.GetComponentInChildren<CustomisableCar>()!;
        scene.Host.Step(2);
        // The invariant culture keeps the decimal point; a comma would break the JSON.
        car.SetCustomisations("{\"decals\":[{\"tex\":\"circle\",\"col\":[1,1,0,1],\"pos\":[0," + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + "],\"maskid\":" + mask + ",\"scale\":2.3}]}");
        var read = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        RenderTexture.Active = car.DecalTexture;
        // Position 0 is the texture's middle, so x is 64 and y is (0.5 - 0.19) * 128 = 39 or, for
        // the other side, 88.
        RenderCommands.ReadPixels(read, 64, (int)((0.5f + y) * 128), 1, 1);
        RenderTexture.Active = null;
        Assert.Equal(1f, read.GetPixel(0, 0).A, 1);
        // Yellow has no blue, which tells the decal from white.
        Assert.Equal(0f, read.GetPixel(0, 0).B, 1);
    }
}
