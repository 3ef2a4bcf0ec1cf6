/*
 * Checks how DD_SetUIImage turns a variable into a picture on an Image or RawImage, and how
 * TextureManager validates names and delivers textures. Host must be called first in tests that
 * load pictures, since it points Resources at a temporary folder and writes small single-coloured
 * PNG files there. The colour of one pixel then tells which file was loaded. With a TextureManager
 * present answers can come in later frames, so those tests use Step; without one the texture is
 * there straight after Set.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ImageWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("kerbside-images-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// The red picture is 4 by 2 so that its aspect ratio differs from 1. The one under Config lies
    /// outside the image folders and serves as the target of names that must be refused.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost();
        Resources.Root = m_root;
        Png("Textures/Cars/red", 4, 2, 255, 0, 0);
        Png("Textures/Cars/blue", 2, 2, 0, 0, 255);
        Png("Config/secret", 2, 2, 0, 255, 0);
        return host;
    }

    /// <summary>
    /// Writes an opaque picture of one colour, four bytes per pixel, and creates missing folders.
    /// The path is relative to the root and has no extension.
    /// </summary>
    private void Png(string path, int width, int height, byte r, byte g, byte b)
    {
        string file = Path.Combine(m_root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        File.WriteAllBytes(file, ImageCodec.EncodePng(rgba, width, height));
    }

    // Named images are engine textures (rows from the bottom); packaged sprites are UI pixel textures.
    private static Colour32 Pixel(UiTexture? texture) => texture!.Source is Texture2D picture
        ? (Colour32)picture.GetPixel(0, picture.Height - 1)
        : texture.GetPixel(0, 0);

    [Fact]
    public void A_sprite_image_loads_by_path_fits_its_aspect_and_keeps_its_last_sprite_for_an_empty_name()
    {
        using HeadlessHost host = Host();
        var rig = new WidgetRig();
        var found = new SceneObject("Badge");
        DD_SetUIImage widget = rig.Widget<DD_SetUIImage>("img", w =>
        {
            w.m_pathPrefix = "Textures/Cars/";
            w.m_hideImageIfNotFound = true;
            w.m_disableIfNotFound = found;
        }, o =>
        {
            o.AddComponent<Image>();
            o.AddComponent<AspectRatioFitter>();
        });
        Image image = widget.GetComponent<Image>()!;

        rig.Set("img", "red");
        Assert.Equal(new Colour32(255, 0, 0, 255), Pixel(image.Sprite?.Texture));
        // The picture is 4 wide and 2 high, which gives 2.
        Assert.Equal(2f, widget.GetComponent<AspectRatioFitter>()!.AspectRatio);
        Assert.True(image.Enabled && found.ActiveSelf);

        rig.Set("img", "");
        // An empty name hides the image and the linked object but keeps the red sprite; the
        // unknown name further down clears the sprite as well.
        Assert.Equal(new Colour32(255, 0, 0, 255), Pixel(image.Sprite?.Texture));
        Assert.False(image.Enabled || found.ActiveSelf);

        rig.Set("img", "green");
        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData("../../Config/secret")]
    [InlineData("..\\..\\Config\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    public void Names_that_leave_the_image_folders_are_refused_and_show_the_default(string name)
    {
        using HeadlessHost host = Host();
        var rig = new WidgetRig();
        var fallback = new Sprite("fallback", new UiTexture("fallback", 2, 2));
        Image image = rig.Widget<DD_SetUIImage>("img", w =>
        {
            w.m_pathPrefix = "Textures/Cars/";
            w.m_defaultImage = fallback;
        }, o => o.AddComponent<Image>()).GetComponent<Image>()!;
        using (ExpectLog.Error("DD_SetUIImage: refused the image name"))
        {
            // With the prefix, "../../Config/secret" would lead to a picture that exists. The
            // default image therefore shows a refusal, not a missing file.
            rig.Set("img", name);
        }
        Assert.Same(fallback, image.Sprite);
        Assert.False(TextureManager.IsValidImageName(name));
    }

    [Theory]
    [InlineData("Cars/red", true)]
    [InlineData("a.b/c_d-1", true)]
    [InlineData("", false)]
    [InlineData("Cars//red", false)]
    [InlineData("./red", false)]
    [InlineData("red\n", false)]
    [InlineData("http://host/red", false)]
    public void The_image_name_check(string name, bool valid) => Assert.Equal(valid, TextureManager.IsValidImageName(name));

    [Fact]
    public void A_raw_image_asks_the_catalogue_without_the_textures_folder_and_a_late_answer_never_replaces_a_newer_image()
    {
        using HeadlessHost host = Host();
        // Created before the widget's first value, so the raw image goes through the catalogue.
        TextureManager textures = new SceneObject("Textures").AddComponent<TextureManager>();
        textures.Init("");
        var rig = new WidgetRig();
        RawImage raw = rig.Widget<DD_SetUIImage>("img", before: o => o.AddComponent<RawImage>()).GetComponent<RawImage>()!;

        rig.Set("img", "Textures\\Cars/blue");
        host.Step();
        // The key has forward slashes and no leading "Textures/", so "Textures\Cars/blue" is
        // stored as "Cars/blue".
        Assert.NotNull(textures.GetEntry("Cars/blue"));
        Assert.Null(textures.GetEntry("Textures/Cars/blue"));
        Assert.Equal(new Colour32(0, 0, 255, 255), Pixel(raw.Texture));

        // Red is requested first but is not loaded yet, while blue is already there and shows at
        // once. Red's answer arrives during the steps below and must not replace blue.
        rig.Set("img", "Textures/Cars/red");
        rig.Set("img", "Cars/blue");
        Assert.Equal(new Colour32(0, 0, 255, 255), Pixel(raw.Texture));
        host.Step(2);
        Assert.Equal(new Colour32(0, 0, 255, 255), Pixel(raw.Texture));
        // Confirms that red did finish loading; without this the check above could pass because no
        // late answer ever came.
        Assert.True(textures.IsLoaded("Cars/red"));

        var direct = new UiTexture("direct", 2, 2);
        // A value that is already a texture is shown as it is, with no name lookup.
        rig.Set("img", direct);
        Assert.Same(direct, raw.Texture);
    }

    [Fact]
    public void Without_a_catalogue_a_raw_image_loads_the_packaged_texture_and_the_catalogue_refuses_bad_names()
    {
        using HeadlessHost host = Host();
        var rig = new WidgetRig();
        RawImage raw = rig.Widget<DD_SetUIImage>("img", w => w.m_pathPrefix = "Textures/", o => o.AddComponent<RawImage>()).GetComponent<RawImage>()!;
        rig.Set("img", "Cars/red");
        Assert.Equal(new Colour32(255, 0, 0, 255), Pixel(raw.Texture));

        TextureManager textures = new SceneObject("Textures").AddComponent<TextureManager>();
        // Starts as a real texture, so null at the end proves that the callback ran and was handed
        // null, within the Load call itself.
        Texture2D? answer = new Texture2D(1, 1);
        using (ExpectLog.Error("TextureManager: refused the image name ../Config/secret"))
        {
            textures.Load("../Config/secret", (_, t) => answer = t);
        }
        Assert.Null(answer);
    }

    [Fact]
    public void An_answer_for_a_destroyed_widget_is_logged_and_ignored()
    {
        using HeadlessHost host = Host();
        var rig = new WidgetRig();
        DD_SetUIImage widget = rig.Widget<DD_SetUIImage>("img", before: o => o.AddComponent<RawImage>());
        SceneObject.Destroy(widget);
        using (ExpectLog.Error("Null this in DD_SetUIImage callback"))
        {
            // Calls the callback target by hand on a destroyed widget, as a late answer would; it
            // must log the message and not throw.
            widget.SetTexture("x", null);
        }
    }
}
