/*
 * Checks the bridge that lets the UI draw engine textures: UiTexture.Of hands out one wrapper per
 * texture, and that wrapper reads through to its source and stores no pixels.
 */
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class EngineTextureInUiTests
{
    [Fact]
    public void An_engine_texture_has_one_shared_UI_wrapper_that_follows_its_size_and_holds_no_pixels()
    {
        var picture = new Texture2D(8, 4) { Name = "Mail" };
        var wrapper = UiTexture.Of(picture);
        Assert.Same(wrapper, UiTexture.Of(picture));
        Assert.Same(picture, wrapper.Source);
        Assert.Equal(("Mail", 8, 4), (wrapper.Name, wrapper.Width, wrapper.Height));
        Assert.Empty(wrapper.Pixels);
        // The wrapper was made at 8 x 4 and must report 16 x 2 without being fetched again, so it
        // cannot keep its own copy of the size.
        picture.Reinitialise(16, 2);
        Assert.Equal((16, 2), (wrapper.Width, wrapper.Height));
        Assert.Throws<InvalidOperationException>(() => wrapper.SetPixel(0, 0, default));

        var target = new RenderTexture(32, 16, 0);
        Assert.Equal((32, 16), (UiTexture.Of(target).Width, UiTexture.Of(target).Height));
        Assert.NotSame(wrapper, UiTexture.Of(target));
        // A UI texture created directly wraps nothing, so a null Source tells the two kinds apart.
        Assert.Null(new UiTexture("Own", 2, 2).Source);
    }

    [Fact]
    public void A_raw_image_of_an_engine_texture_takes_its_native_size_and_draws_with_it()
    {
        using var ui = new UiScene();
        var raw = ui.Add<RawImage>("Picture");
        var picture = new Texture2D(64, 32);
        raw.Texture = UiTexture.Of(picture);
        raw.SetNativeSize();
        Assert.Equal(new System.Numerics.Vector2(64, 32), raw.RectTransform.SizeDelta);
        Assert.Same(picture, raw.MainTexture.Source);
    }
}
