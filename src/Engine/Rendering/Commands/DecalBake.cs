using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The decal bake program ("Kerbside/BakeDecal"), shared by the CPU backend and mirrored line by
/// line in the GPU shader. Target coordinates run 0..1 with the texture's centre at 0.5; a decal
/// sits at (_DecalPosX, _DecalPosY) from the centre, turned by _DecalRot radians, and covers
/// 1 / _DecalScale of the target on each axis (a negative x scale mirrors it). It is tinted by
/// _Color and shows only where the mask texture's channels, weighted by _MaskScale, are set.
/// </summary>
internal static class DecalBake
{
    public static Colour Shade(Vector2 uv, Texture decal, Material material, MaterialPropertyBlock? block)
    {
        var pos = new Vector2(material.Resolve("_DecalPosX", block).Value.X, material.Resolve("_DecalPosY", block).Value.X);
        var rot = material.Resolve("_DecalRot", block).Value.X;
        var scale = material.Resolve("_DecalScale", block).Value;
        var d = uv - new Vector2(0.5f) - pos;
        var (s, c) = MathF.SinCos(rot);
        var r = new Vector2(c * d.X + s * d.Y, -s * d.X + c * d.Y);
        var duv = new Vector2(r.X * scale.X, r.Y * scale.Y) + new Vector2(0.5f);
        if (duv.X < 0f || duv.X > 1f || duv.Y < 0f || duv.Y > 1f) return Colour.Clear;

        var picture = CpuRenderBackend.Sample(decal, duv);
        var tint = (Colour)material.Resolve(Material.ColourProperty, block).Value;
        var maskTexture = material.Resolve("_MaskTex", block).Texture;
        var mask = 1f;
        if (maskTexture is not null)
        {
            var m = CpuRenderBackend.Sample(maskTexture, uv);
            var w = material.Resolve("_MaskScale", block).Value;
            mask = Math.Clamp(m.R * w.X + m.G * w.Y + m.B * w.Z, 0f, 1f);
        }
        var result = picture * tint;
        return result.WithAlpha(result.A * mask);
    }
}
