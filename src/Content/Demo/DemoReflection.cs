/*
 * Refreshes a cube map through the camera on its own object, counting frames only while that
 * camera exists and the renderer is a GPU one. Frame 0 captures the whole cube and bakes the
 * decal; later captures take one face each. Paint has to be assigned before frame 0, because the
 * bake is not tried again. Both textures belong to this component, which releases them when
 * destroyed.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Demo;

/// <summary>
/// Refreshes the demo car's reflections: all six cube faces at the start, then one face every few
/// frames (a software renderer pays for each), taken without the car itself, and bakes its decal
/// into the paint once.
/// </summary>
public sealed class DemoReflection : Component
{
    public const int CarLayer = 8;
    private const int k_framesPerFace = 8;
    private readonly CubeMap m_cube = new(64) { Name = "DemoReflection" };
    private RenderTexture? m_decals;
    private int m_frame;

    public Material? Paint { get; set; }

    public Material? Glass { get; set; }

    protected override void OnAfterFrame()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || !RenderCommands.IsGpu) return;
        var frame = m_frame++;
        if (frame > 0 && frame % k_framesPerFace != 0) return;
        // The mask has one bit per face: frame 8 gives 8 / 8 % 6 = 1, so bit 1, and frame 48 wraps
        // to bit 0, which makes a full round 48 frames.
        var mask = frame == 0 ? CubeFaces.All : 1 << (frame / k_framesPerFace % 6);
        if (camera.RenderToCubeMap(m_cube, mask))
        {
            Paint?.SetTexture("_Cube", m_cube);
            Glass?.SetTexture("_Cube", m_cube);
        }
        if (frame == 0 && Paint is not null) BakeDecal(Paint);
    }

    private void BakeDecal(Material paint)
    {
        m_decals = new RenderTexture(256, 256, 0) { Name = "DemoDecals" };
        var disc = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // 31.5 is the middle of pixels 0 to 63, so the disc is symmetric: pixel (31, 31)
                // lies 0.7 away and is white, (4, 31) lies 27.5 away in the dark rim, and (0, 31)
                // at 31.5 is clear.
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                disc.SetPixel(x, y, d < 24f ? Colour.White : d < 30f ? new Colour(0.1f, 0.1f, 0.1f) : Colour.Clear);
            }
        var bake = new Material(Shader.Find(BuiltinShaders.BakeDecal)!);
        RenderTexture.Active = m_decals;
        RenderCommands.Clear(true, true, Colour.Clear);
        RenderCommands.PushMatrix();
        RenderCommands.LoadPixelMatrix(0, 256, 256, 0);
        foreach (var y in new[] { -0.25f, 0.25f })
        {
            bake.Colour = new Colour(1f, 0.85f, 0.1f);
            bake.SetFloat("_DecalPosX", 0f);
            bake.SetFloat("_DecalPosY", y);
            bake.SetVector("_DecalScale", new System.Numerics.Vector4(3f, 3f, 0f, 0f));
            RenderCommands.DrawTexture(new ViewportRect(0, 0, 256, 256), disc, bake);
        }
        RenderCommands.PopMatrix();
        // Unbinds the decal texture so that later drawing does not land in it.
        RenderTexture.Active = null;
        paint.SetTexture("_Decals", m_decals);
    }

    protected override void OnDestroyed()
    {
        m_decals?.Release();
        m_cube.Release();
    }
}
