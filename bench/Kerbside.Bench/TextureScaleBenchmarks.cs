using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

namespace Kerbside.Bench;

/// <summary>
/// The named images' rescaler (rows split over every core, the caller taking the last slice) against
/// the obvious single-threaded loop over the same pixels, point and bilinear, 1024² down to 512² and up to 1536².
/// </summary>
[MemoryDiagnoser]
public class TextureScaleBenchmarks
{
    private Texture2D m_texture = null!;
    private Colour32[] m_source = [];

    [Params(512, 1536)]
    public int Target { get; set; } = 512;

    [GlobalSetup]
    public void Setup()
    {
        m_source = new Colour32[1024 * 1024];
        for (int i = 0; i < m_source.Length; i++) m_source[i] = new Colour32((byte)i, (byte)(i >> 8), (byte)(i >> 16));
        m_texture = new Texture2D(1024, 1024, TextureFormat.RGBA32, false);
    }

    [IterationSetup]
    public void Reset()
    {
        m_texture.Reinitialise(1024, 1024);
        m_texture.SetPixels32(m_source);
    }

    [Benchmark(Baseline = true)]
    public int Point_SingleThread()
    {
        int w2 = Target, h2 = Target;
        var pixels = m_texture.GetPixels32();
        var target = new Colour32[w2 * h2];
        float rx = 1024f / w2, ry = 1024f / h2;
        for (int y = 0; y < h2; y++)
        {
            int row = (int)(ry * y) * 1024;
            for (int x = 0; x < w2; x++) target[y * w2 + x] = pixels[(int)(row + rx * x)];
        }
        m_texture.Reinitialise(w2, h2);
        m_texture.SetPixels32(target);
        return m_texture.Width;
    }

    [Benchmark]
    public int Point_Threaded()
    {
        TextureUtils.ScaleWithPointSampling(m_texture, Target, Target);
        return m_texture.Width;
    }

    [Benchmark]
    public int Bilinear_Threaded()
    {
        TextureUtils.ScaleWithBilinearSampling(m_texture, Target, Target);
        return m_texture.Width;
    }
}
