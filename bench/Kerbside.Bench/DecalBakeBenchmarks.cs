/*
 * Times two ways of putting the same ten decals into a 1024 x 1024 image. Setup makes the host
 * first, then the decal tables, the manager, the mask and the decals that both benchmarks read.
 * CpuComposite blends into m_pixels, while BakeDecalTexture has the manager draw into m_target, so
 * neither touches the other's output.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content.Decals;
using Kerbside.Content.Rendering;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// Baking ten decals into a car's 1024² decal texture through the bake material (one full-target draw per
/// decal, as the car does), against the obvious alternative of compositing the ten pictures straight into
/// a pixel array on the CPU. Headless, so the engine's bake runs on its CPU backend.
/// </summary>
[MemoryDiagnoser]
public class DecalBakeBenchmarks
{
    private HeadlessHost m_host = null!;
    private DecalManager m_manager = null!;
    private RenderTexture m_target = null!;
    private Texture2D m_mask = null!;
    private readonly List<DecalManager.Decal> m_decals = new();
    private Colour[] m_pixels = [];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        CarShaders.Register();
        var tables = new SceneObject("Tables").AddComponent<DecalParams>();
        tables.m_decals = DecalArt.All.Select(e => new DecalDefinition { m_defId = e.Id, m_category = e.Category }).ToList();
        m_manager = new SceneObject("Decals").AddComponent<DecalManager>();
        m_target = m_manager.CreateRenderTexture();
        m_mask = new Texture2D(256, 256, TextureFormat.RGBA32, false);
        // Three bands by row: red below 100, green from 100 to 156, blue above.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                m_mask.SetPixel(x, y, y < 100 ? Colour.Red : y > 156 ? Colour.Blue : Colour.Green);
        m_mask.Apply();
        string[] ids = ["flames_01", "roundel_7", "star", "twin_stripes", "kerbside_k", "circle", "bolt", "chequers", "heart", "swoosh"];
        for (int i = 0; i < ids.Length; i++)
        {
            // Even decals centre at v = 0.5 - 0.19 = 0.31, mask row 79 in the red band; odd ones
            // at 0.69, row 176 in the blue band.
            m_decals.Add(new DecalManager.Decal
            {
                m_texId = ids[i],
                m_col = new Colour(1f, 0.1f * i, 0f, 1f),
                m_pos = new Vector2(-0.3f + 0.06f * i, i % 2 == 0 ? -0.19f : 0.19f),
                m_rot = 0.3f * i,
                m_maskId = i % 2 == 0 ? 1 : 4,
                m_scale = 2f,
            });
        }
        m_pixels = new Colour[1024 * 1024];
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void CpuComposite()
    {
        // Without this each run would blend over the previous run's result.
        Array.Clear(m_pixels);
        foreach (DecalManager.Decal decal in m_decals)
        {
            Texture? picture = decal.Tex;
            if (picture is not Texture2D tex) continue;
            Vector4 scale = decal.ScaleVector(1f);
            var (s, c) = MathF.SinCos(decal.m_rot);
            Colour w = decal.Mask;
            for (int y = 0; y < 1024; y++)
            {
                for (int x = 0; x < 1024; x++)
                {
                    // Sampled at the pixel's centre, hence the half.
                    var uv = new Vector2((x + 0.5f) / 1024f, (y + 0.5f) / 1024f);
                    var d = uv - new Vector2(0.5f) - decal.m_pos;
                    // Maps the pixel back into the picture: the offset from the decal's centre is
                    // turned by minus the decal's rotation, scaled, then moved so that the decal's
                    // centre reads the picture's middle (0.5, 0.5). Unrotated with a scale of 2,
                    // an offset of 0.1 reads 0.7.
                    var duv = new Vector2((c * d.X + s * d.Y) * scale.X, (-s * d.X + c * d.Y) * scale.Y) + new Vector2(0.5f);
                    if (duv.X < 0f || duv.X > 1f || duv.Y < 0f || duv.Y > 1f) continue;
                    // The mask is a quarter of the image's width and height, so one texel covers 4
                    // x 4 pixels and 1023 maps to 255.
                    Colour m = m_mask.GetPixel(x / 4, y / 4);
                    float a = Math.Clamp(m.R * w.R + m.G * w.G + m.B * w.B, 0f, 1f);
                    // Nearest texel without filtering; multiplying by size minus one keeps a
                    // coordinate of exactly 1 in range.
                    Colour p = tex.GetPixel((int)(duv.X * (tex.Width - 1)), (int)(duv.Y * (tex.Height - 1))) * decal.m_col;
                    float alpha = p.A * a;
                    ref Colour dst = ref m_pixels[y * 1024 + x];
                    // Later decals cover earlier ones, so list order matters. Coverage accumulates
                    // separately from colour: 0.5 over 0.5 gives 0.75.
                    dst = Colour.Lerp(dst, p, alpha).WithAlpha(alpha + dst.A * (1f - alpha));
                }
            }
        }
    }

    [Benchmark]
    public void BakeDecalTexture() => m_manager.BakeDecalTexture(m_decals, m_mask, m_target, 1f);
}
