using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// How a car's paint is laid out in its decal texture: the body unfolded around its top. The texture's
/// centre line is the car's centre line, the top (bonnet, roof, boot) lies across the middle, the left
/// side unfolds below it and the right side above (so negating a decal's y moves it to the mirror place
/// on the other side), and the nose and tail unfold off the two ends, the nose at the low end. One
/// texture unit is the same distance across and along, so decals keep their shape at any rotation.
/// The decal mask marks the regions: red the left side, green the top, nose and tail, blue the right.
/// </summary>
internal sealed class CarDecalLayout
{
    public const int MaskSize = 256;

    private readonly CarShape m_shape;
    private readonly Func<float, float> m_top;

    public CarDecalLayout(CarShape shape, Func<float, float> top)
    {
        m_shape = shape;
        m_top = top;
        float height = MathF.Max(MathF.Max(shape.NoseHeight, shape.TailHeight), shape.BeltHeight) + 0.1f;
        Span = MathF.Max(shape.Length, shape.Width) + 2f * height;
    }

    /// <summary>Metres covered by the texture's side.</summary>
    public float Span { get; }

    private float HalfLength => m_shape.Length / 2f;

    private float HalfWidth => m_shape.Width / 2f;

    /// <summary>The decal-texture coordinate of a point on a face with this normal.</summary>
    public Vector2 Uv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        float u;
        float v;
        if (a.Z > a.X && a.Z > a.Y)
        {
            // Nose or tail, unfolded off the end of the top.
            bool nose = n.Z > 0f;
            float edge = m_top(nose ? HalfLength - 0.01f : -HalfLength + 0.01f);
            float along = HalfLength + MathF.Max(0f, edge - p.Y);
            u = 0.5f + (nose ? -along : along) / Span;
            v = 0.5f + p.X / Span;
        }
        else if (a.X >= a.Y || n.Y < 0f)
        {
            // A side, unfolded down from the shoulder.
            float across = HalfWidth + MathF.Max(0f, m_top(p.Z) - p.Y);
            u = 0.5f - p.Z / Span;
            v = 0.5f + (p.X < 0f ? -across : across) / Span;
        }
        else
        {
            u = 0.5f - p.Z / Span;
            v = 0.5f + p.X / Span;
        }
        return new Vector2(u, v);
    }

    /// <summary>The decal mask: each region in its own channel, drawn with soft one-texel edges.</summary>
    public Texture2D BuildMask()
    {
        var mask = new Texture2D(MaskSize, MaskSize, TextureFormat.RGBA32, false) { Name = m_shape.Template + " DecalMask" };
        float topHalfV = HalfWidth / Span;
        float topHalfU = HalfLength / Span;
        for (int y = 0; y < MaskSize; y++)
        {
            for (int x = 0; x < MaskSize; x++)
            {
                float u = (x + 0.5f) / MaskSize - 0.5f;
                float v = (y + 0.5f) / MaskSize - 0.5f;
                bool ends = MathF.Abs(u) > topHalfU;
                Colour c = ends || MathF.Abs(v) <= topHalfV ? new Colour(0f, 1f, 0f, 1f) : v < 0f ? new Colour(1f, 0f, 0f, 1f) : new Colour(0f, 0f, 1f, 1f);
                mask.SetPixel(x, y, c);
            }
        }
        mask.Apply();
        return mask;
    }
}
