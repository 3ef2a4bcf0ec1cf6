using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// In the booted game, in a window: the six-face cube capture riding with the player's car renders the city into its
/// faces, and its debug view shows those faces. Set KERBSIDE_SHOT_DIR to keep the picture.
/// </summary>
public sealed class CubeCaptureDebugWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-cube-" + Guid.NewGuid().ToString("N"));

    public CubeCaptureDebugWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public async Task The_cube_capture_s_faces_hold_the_city_and_its_debug_view_draws_them()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        using var game = new WindowGameClient(server.BaseUrl, Path.Combine(m_dir, "data"));
        Assert.True(game.Pump(() => GameClient.InWorld), "the game never reached the world");
        game.Step(10);
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        EnvmapDynamic? Own() => car.GetComponentsInChildren<EnvmapDynamic>().FirstOrDefault(c => c.Name == EnvmapDynamic.k_localCaptureName);
        try
        {
            RenderingDebugSection.ShowReflections(EnvmapManager.eState.Dynamic);
            Assert.True(game.Pump(() => Own()?.Cubemap != null, 10), "the cube capture never made its map");
            game.Step(10);
            CubeMap cube = Own()!.Cubemap!;
            foreach (CubeFace face in new[] { CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.PositiveZ, CubeFace.NegativeZ })
            {
                Colour[] pixels = cube.GetPixels(face);
                float brightest = pixels.Max(p => p.R + p.G + p.B);
                Assert.True(brightest > 0.3f, $"the cube's {face} face is black (brightest {brightest})");
            }

            // The capture draws the surroundings only: nothing of the car it rides with is on the reflected layers.
            int reflected = Layers.Mask(Kerbside.Content.Vehicles.CarAppearanceManagers.ReflectedLayers);
            Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => (reflected & (1 << r.SceneObject.Layer)) != 0);

            Own()!.m_debugCubemap = true;
            Assert.True(game.Pump(() => Own()!.DebugView is { } view && view.FaceTextures.Count == 6, 5), "the debug view never came");
            game.Step(3);
            DebugCubemap debug = Own()!.DebugView!;
            for (int i = 0; i < 6; i++)
            {
                int lit = debug.FaceTextures[i].Pixels.Count(p => p.R + p.G + p.B > 60);
                if (i != 3) Assert.True(lit > 0, "the debug view's face " + DebugCubemap.GetFaceName(i) + " shows nothing");
            }
            // The faces are drawn in a row at the top left: the first face's middle is not the window's black.
            Window.PngImage image = WindowCheck.Shoot(game.Host, m_dir, "cube-debug.png");
            int litPixels = 0;
            for (int y = 20; y < 100; y += 4)
            {
                for (int x = 20; x < 100; x += 4)
                {
                    uint p = image.Pixel(x, y);
                    if ((p >> 24) + ((p >> 16) & 255) + ((p >> 8) & 255) > 60) litPixels++;
                }
            }
            Assert.True(litPixels > 20, "the debug view's first face is drawn black");
        }
        finally
        {
            if (Own() is { } capture) capture.m_debugCubemap = false;
            RenderingDebugSection.ShowReflections(EnvmapManager.eState.None);
            EnvmapManager.Instance!.Refresh();
        }
    }
}
