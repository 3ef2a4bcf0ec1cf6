/*
 * Draws three kinds of texture through RawImage and compares the screenshot with known colours: a
 * picture downloaded from the local backend, a render texture and a compressed block.
 * TextureManager fetches the picture while the test steps the window, and the test also checks its
 * place in the disk cache. The rectangles of the drawn images are taken while the window is open,
 * because the probes run on the saved file after it has closed. Probe collects mismatches through
 * At, and one assertion at the end reports them together.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

public sealed class NamedImageWindowTests : IDisposable
{
    /// <summary>
    /// Holds the window's data folder and the screenshot; the random suffix keeps runs apart.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-named-image-" + Guid.NewGuid().ToString("N"));

    public NamedImageWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    const int k_width = 800, k_height = 600;

    [Fact]
    public async Task A_picture_from_the_local_backend_is_cached_and_drawn_next_to_a_render_texture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var backend = await LocalBackend.StartAsync();
        string data = Path.Combine(m_dir, "w");
        string shot = Path.Combine(m_dir, "named.png");
        UiRect picture, target, dxtRect;
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 0, DataFolder = data }))
        {
            _ = TaskManager.Instance;
            var manager = new SceneObject("Textures").AddComponent<TextureManager>();
            manager.Init(backend.BaseUrl + "images/");
            Texture2D? welcome = null;
            bool called = false;
            // The flag is kept beside the texture so that a callback that brings null can be told
            // from one that never came; the two assertions after the wait report them separately.
            manager.Load("mail/welcome", (_, t) => (welcome, called) = (t, true));
            var watch = Stopwatch.StartNew();
            // The download takes real time and the frame rate has no target here, so the limit is
            // 20 seconds on the clock and not a number of frames. The steps let the load move on,
            // and the short sleep keeps the loop from spinning.
            while (!called && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                window.Step();
                Thread.Sleep(1);
            }
            Assert.True(called, "the picture did not arrive");
            Assert.NotNull(welcome);
            Assert.Equal((256, 128), (welcome.Width, welcome.Height));
            // The slash in the texture's name becomes a folder in the cache: mail/welcome is
            // stored as Textures/mail/welcome.png under the data folder.
            Assert.True(File.Exists(Path.Combine(data, "Textures", "mail", "welcome.png")), "the download is not in the cache");
            Assert.Equal(TextureManager.eLocation.CACHE, manager.GetEntry("mail/welcome")!.m_location);

            var canvas = UiObjects.CreateCanvas("Mail", new Vector2(k_width, k_height));
            var back = UiObjects.Create<Image>("Background", canvas.Transform);
            back.RectTransform.Stretch();
            back.Colour = new Colour32(30, 34, 44);
            var raw = UiObjects.Create<RawImage>("Welcome", canvas.Transform);
            // Twice the size of the 256 x 128 texture in both directions, so its proportions are
            // kept.
            raw.RectTransform.Place(UiAnchor.BottomLeft, new(40, 200), new(512, 256));
            raw.Texture = UiTexture.Of(welcome);

            // A render texture (as the map draws into) shown by the UI without a copy.
            // Its lower half green, its upper half blue (engine rows run from the bottom), so the probes see it upright.
            var rt = new RenderTexture(64, 64, 0) { Name = "Map" };
            // One pixel wide and two high; the first pixel is the lower one. Point filtering keeps
            // a sharp edge between the halves when it is blown up to 64 x 64.
            var halves = new Texture2D(1, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            halves.SetPixels32([new Colour32(26, 204, 77), new Colour32(40, 80, 220)]);
            // The pixels must be applied before the blit, which reads the texture on the GPU.
            halves.Apply();
            RenderCommands.Blit(halves, rt);
            var map = UiObjects.Create<RawImage>("Map", canvas.Transform);
            map.RectTransform.Place(UiAnchor.BottomLeft, new(600, 200), new(150, 150));
            map.Texture = UiTexture.Of(rt);
            // Asking twice for the same render texture must give the same wrapper.
            Assert.Same(map.Texture, UiTexture.Of(rt));

            // A DXT1 container (one 4 × 4 block, all its first colour: pure red in 5-6-5) goes to the GPU compressed.
            byte[] dxt = new byte[52 + 8];
            BitConverter.TryWriteBytes(dxt.AsSpan(8), 7u);
            BitConverter.TryWriteBytes(dxt.AsSpan(24), 4u);
            BitConverter.TryWriteBytes(dxt.AsSpan(28), 4u);
            BitConverter.TryWriteBytes(dxt.AsSpan(44), 1u);
            // The first colour is stored low byte first, so 0x00, 0xF8 reads as 0xF800, with just
            // the five red bits set. The remaining bytes stay zero, and a zero index picks the
            // first colour for each of the 16 pixels.
            dxt[52] = 0x00; dxt[53] = 0xF8; dxt[54] = 0x00; dxt[55] = 0x00;
            var block = TextureUtils.CreateTextureFromPvrData(dxt)!;
            var compressed = UiObjects.Create<RawImage>("Compressed", canvas.Transform);
            compressed.RectTransform.Place(UiAnchor.BottomLeft, new(600, 400), new(60, 60));
            compressed.Texture = UiTexture.Of(block);

            for (int i = 0; i < 4; i++) window.Step();
            // Brings the layout up to date before the rectangles are read, so that they match what
            // the captured frame draws.
            CanvasUpdates.PerformUpdate();
            picture = UiSpace.ScreenRect(raw.RectTransform, null);
            target = UiSpace.ScreenRect(map.RectTransform, null);
            dxtRect = UiSpace.ScreenRect(compressed.RectTransform, null);
            Screenshot.Capture(shot);
            window.Step();
        }

        // Here the variable names a file, not a folder. The copy is made before the probes, so it
        // is there when one of them fails.
        if (Environment.GetEnvironmentVariable("KERBSIDE_UI_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);
        var image = PngImage.Read(shot);
        // Points of the picture by their place in the file (x right, y down, 0..1).
        Vector2 In(float u, float vDown) => new(picture.XMin + u * picture.Width, picture.YMax - vDown * picture.Height);
        var failures = new List<string>();
        // Adds to the list instead of throwing, so one run shows all the wrong colours. The
        // tolerance applies to each channel by itself, and alpha is not compared.
        void Probe(string name, Vector2 point, Colour32 expected, int tolerance = 28)
        {
            var actual = At(image, point);
            if (Math.Abs(actual.R - expected.R) > tolerance || Math.Abs(actual.G - expected.G) > tolerance || Math.Abs(actual.B - expected.B) > tolerance)
                failures.Add($"{name} at {point}: expected {expected}, drawn {actual}");
        }
        Probe("warm sky at the top", In(0.02f, 0.03f), new Colour32(250, 166, 92));
        Probe("road at the bottom", In(0.9f, 0.97f), new Colour32(58, 60, 70));
        Probe("the car's red body", In(0.2f, 0.76f), new Colour32(220, 50, 48));
        // Pixel (190, 34) of the source file. At twice the size that is 380 right of and 68 below
        // the picture's top left corner.
        Probe("the sun", In(190 / 256f, 34 / 128f), new Colour32(255, 226, 150));
        // A quarter and three quarters of the height are the middles of the two halves, well away
        // from the edge between them; a picture drawn upside down would swap the colours.
        Probe("the render texture's lower half", new Vector2(target.Centre.X, target.YMin + target.Height * 0.25f), new Colour32(26, 204, 77));
        Probe("the render texture's upper half", new Vector2(target.Centre.X, target.YMin + target.Height * 0.75f), new Colour32(40, 80, 220));
        Probe("the DXT1 container", dxtRect.Centre, new Colour32(255, 0, 0));
        Probe("background beside it", new Vector2(picture.XMax + 20, picture.Centre.Y), new Colour32(30, 34, 44));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static Colour32 At(PngImage image, Vector2 uiPoint)
    {
        int x = Math.Clamp((int)MathF.Floor(uiPoint.X), 0, image.Width - 1);
        // UI points count up from the bottom and picture rows down from the top: in a picture 600
        // high, y = 388 is read from row 211.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(uiPoint.Y), 0, image.Height - 1);
        uint p = image.Pixel(x, y);
        return new Colour32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }
}
