/*
 * Writes small OBJ and PNG files into a temporary resource root and loads them back by path
 * without extension, checking models, textures and cube map strips. Each test instance has a root
 * of its own, set once the host exists, and Dispose shuts the host down before deleting the files.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public sealed class ResourceAssetTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "kerbside-assets-" + Guid.NewGuid().ToString("N"));

    public ResourceAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Textures"));
        Directory.CreateDirectory(Path.Combine(m_root, "Models"));
        Directory.CreateDirectory(Path.Combine(m_root, "Cubemaps"));
        Resources.Root = m_root;
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void An_obj_model_is_mirrored_into_left_handed_axes_with_a_sub_mesh_per_material()
    {
        File.WriteAllText(Path.Combine(m_root, "Models", "panel.obj"), """
            # a triangle facing +z in OBJ's right-handed axes, then a quad on another material
            v 0 0 0
            v 1 0 0
            v 0 1 0
            v 1 1 0
            vt 0 0
            usemtl Paint
            f 1/1 2/1 3/1
            usemtl Glass
            f 1 2 4 3
            """);
        // Sub-meshes follow the order of the usemtl lines, so a name's place in materials is also
        // its sub-mesh index.
        var (mesh, materials) = ObjImport.Load("Models/panel")!.Value;
        Assert.Equal(new[] { "Paint", "Glass" }, materials);
        Assert.Equal(2, mesh.SubMeshCount);
        // The quad 1 2 4 3 is split into two triangles, hence 6 indices.
        Assert.Equal(6, mesh.GetTriangles(1).Length);
        // Facing +z there is facing −z here, and it is a front face (clockwise) from that side.
        Assert.All(mesh.Normals, n => Assert.Equal(-1f, n.Z, 3));
    }

    [ExpectsLog("is not a readable OBJ model")]
    [Fact]
    public void A_damaged_obj_is_logged_with_its_path_and_gives_nothing()
    {
        // The lines are well formed, but the face names vertices 2 and 3 while only one exists.
        File.WriteAllText(Path.Combine(m_root, "Models", "broken.obj"), "v 0 0 0\nf 1 2 3\n");
        var log = new LogCapture();
        using (log) Assert.Null(ObjImport.Load("Models/broken"));
        Assert.Contains(log.Errors, m => m.Contains("Models/broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Textures_and_cube_map_strips_load_by_path_and_are_shared()
    {
        var image = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        image.Fill(Colour.Red);
        File.WriteAllBytes(Path.Combine(m_root, "Textures", "red.png"), image.EncodeToPng());
        var red = Textures.Load("Textures/red");
        Assert.NotNull(red);
        Assert.Same(red, Textures.Load("Textures/red"));
        Assert.Equal("red", red!.Name);
        Assert.Null(Textures.Load("Textures/none"));

        // Six 4×4 faces side by side, from +x to −z. Face f gets red f / 5, so the first must read
        // 0 and the last 5 / 5 = 1; reading the strip in reverse or from the wrong offset would
        // change those values.
        var strip = new Texture2D(24, 4, TextureFormat.RGBA32, false);
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 4; x++)
                    strip.SetPixel(f * 4 + x, y, new Colour(f / 5f, 0f, 0f));
        File.WriteAllBytes(Path.Combine(m_root, "Cubemaps", "generic.png"), strip.EncodeToPng());
        var cube = Textures.LoadCubeMap("Cubemaps/generic")!;
        Assert.Equal(4, cube.Size);
        Assert.Equal(0f, cube.GetPixel(CubeFace.PositiveX, 1, 1).R, 2);
        Assert.Equal(1f, cube.GetPixel(CubeFace.NegativeZ, 1, 1).R, 2);
    }
}
