using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Decals;

/// <summary>
/// The packaged reflection map ("Cubemaps/generic") of the tiers that do not capture their own: a
/// pale sky brightening towards a low sun, a band of city roofs on the horizon and grey ground.
/// </summary>
public static class ReflectionArt
{
    public const int FaceSize = 64;

    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(0.4f, 0.35f, 0.6f));

    /// <summary>The six faces side by side (+X, −X, +Y, −Y, +Z, −Z), RGBA, top row first.</summary>
    public static byte[] RenderStrip()
    {
        int width = FaceSize * 6;
        var rgba = new byte[width * FaceSize * 4];
        IReadOnlyList<CubeFace> faces = CubeFaces.Decode(CubeFaces.All);
        for (int f = 0; f < 6; f++)
        {
            var (forward, up) = CubeFaces.View(faces[f]);
            Vector3 right = Vector3.Cross(up, forward);
            for (int row = 0; row < FaceSize; row++)
            {
                for (int col = 0; col < FaceSize; col++)
                {
                    float sx = (col + 0.5f) / FaceSize * 2f - 1f;
                    float sy = 1f - (row + 0.5f) / FaceSize * 2f;
                    Colour c = Sky(Vector3.Normalize(forward + right * sx + up * sy));
                    int i = (row * width + f * FaceSize + col) * 4;
                    rgba[i] = ToByte(c.R);
                    rgba[i + 1] = ToByte(c.G);
                    rgba[i + 2] = ToByte(c.B);
                    rgba[i + 3] = 255;
                }
            }
        }
        return rgba;
    }

    private static Colour Sky(Vector3 d)
    {
        float angle = MathF.Atan2(d.X, d.Z);
        // Roof line: blocks of varying height all round the horizon.
        float block = MathF.Floor((angle + MathF.PI) * 9f);
        float roof = 0.04f + 0.1f * (0.5f + 0.5f * MathF.Sin(block * 12.9898f) * MathF.Cos(block * 4.1414f));
        if (d.Y < 0f)
        {
            float g = 0.32f + 0.08f * MathF.Min(1f, -d.Y * 3f);
            return new Colour(g, g * 0.98f, g * 0.95f);
        }
        if (d.Y < roof)
        {
            float shade = 0.28f + 0.1f * ((int)block & 1);
            return new Colour(shade * 0.9f, shade * 0.92f, shade);
        }
        float t = MathF.Min(1f, d.Y * 1.4f);
        var horizon = new Vector3(0.86f, 0.9f, 0.95f);
        var zenith = new Vector3(0.34f, 0.55f, 0.85f);
        Vector3 sky = Vector3.Lerp(horizon, zenith, t);
        float sun = MathF.Pow(MathF.Max(0f, Vector3.Dot(d, s_sun)), 64f);
        sky += new Vector3(1f, 0.95f, 0.8f) * (sun * 0.9f);
        return new Colour(MathF.Min(sky.X, 1f), MathF.Min(sky.Y, 1f), MathF.Min(sky.Z, 1f));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
