/*
 * Exercises off-screen targets through RenderCommands: clearing, reading back, format support,
 * release, and a decal baked through a mask. The active target and the drawing state are static
 * and outlive a test, so the constructor and Dispose both reset them. Pixels are checked through
 * Read, which copies a single one into a 1×1 texture.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public sealed class RenderTargetTests : IDisposable
{
    public RenderTargetTests() => RenderCommands.Reset();

    public void Dispose() => RenderCommands.Reset();

    private static Colour Read(RenderTexture target, int x, int y)
    {
        var probe = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        // Read ends with the screen active, whatever was active before, so call it only once
        // drawing into a target is done.
        RenderTexture.Active = target;
        RenderCommands.ReadPixels(probe, x, y, 1, 1);
        RenderTexture.Active = null;
        return probe.GetPixel(0, 0);
    }

    [Fact]
    public void A_cleared_target_reads_back_its_colour_and_the_active_target_resets_to_the_screen()
    {
        var target = new RenderTexture(8, 8, 0);
        RenderTexture.Active = target;
        Assert.True(target.IsCreated);
        RenderCommands.Clear(true, true, new Colour(0f, 0f, 1f, 0.5f));
        RenderTexture.Active = null;
        Assert.Null(RenderTexture.Active);
        Assert.Equal(0.5f, Read(target, 3, 3).A, 2);
        Assert.Equal(1f, Read(target, 3, 3).B, 2);

        target.Release();
        Assert.Throws<InvalidOperationException>(() => RenderTexture.Active = target);
    }

    [Theory]
    [InlineData(TextureFormat.ARGB4444, true)]
    [InlineData(TextureFormat.RGB565, true)]
    [InlineData(TextureFormat.Alpha8, false)]
    [InlineData(TextureFormat.RGBAHalf, false)]
    public void Format_support_is_answered_before_creation(TextureFormat format, bool supported)
    {
        Assert.Equal(supported, RenderTexture.SupportsFormat(format));
        if (!supported) Assert.Throws<ArgumentException>(() => new RenderTexture(4, 4, 0, format));
    }

    [Fact]
    public void A_decal_bakes_tinted_at_its_position_and_only_where_the_mask_allows()
    {
        var target = new RenderTexture(64, 64, 0, TextureFormat.ARGB4444);
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        picture.Fill(Colour.White);
        // Mask: left half red (left side of the car), right half blue (right side).
        var mask = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        mask.SetPixel(0, 0, Colour.Red);
        mask.SetPixel(1, 0, Colour.Blue);
        // With only two texels, smooth filtering would blend red into blue around the middle;
        // point sampling keeps a hard edge at x = 32.
        mask.FilterMode = FilterMode.Point;

        var bake = new Material(Shader.Find(BuiltinShaders.BakeDecal)!);
        bake.SetTexture("_MaskTex", mask);
        RenderTexture.Active = target;
        RenderCommands.Clear(true, true, Colour.Clear);
        RenderCommands.PushMatrix();
        RenderCommands.LoadPixelMatrix(0, 64, 64, 0);
        bake.Colour = Colour.Green;
        // Positions count from the centre in fractions of the width: (0.5 − 0.25) × 64 = 16. A
        // scale of 4 makes the decal 64 / 4 = 16 pixels wide, so it covers x from 8 to 24.
        bake.SetFloat("_DecalPosX", -0.25f);
        bake.SetFloat("_DecalPosY", 0f);
        bake.SetColour("_MaskScale", new Colour(1, 0, 0, 1)); // Left only
        bake.SetVector("_DecalScale", new Vector4(4f, 4f, 0, 0)); // a quarter of the texture wide
        RenderCommands.DrawTexture(new ViewportRect(0, 0, 64, 64), picture, bake);

        bake.SetFloat("_DecalPosX", 0.25f); // on the right half, but the mask allows only the left
        RenderCommands.DrawTexture(new ViewportRect(0, 0, 64, 64), picture, bake);
        RenderCommands.PopMatrix();
        RenderTexture.Active = null;

        var decal = Read(target, 16, 32);
        Assert.Equal(1f, decal.G, 1);
        Assert.Equal(1f, decal.A, 1);
        // The second decal would be centred on (0.5 + 0.25) × 64 = 48, so an empty pixel there is
        // the mask's doing. The pixel at (2, 2) lies outside both decals and shows that the bake
        // leaves the rest clear.
        Assert.Equal(0f, Read(target, 48, 32).A, 2);
        Assert.Equal(0f, Read(target, 2, 2).A, 2);
    }
}
