using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>The game's shaders and the properties each reads.</summary>
public static class BuiltinShaders
{
    public const string Unlit = "Kerbside/Unlit";
    public const string Lit = "Kerbside/Lit";
    public const string SimpleLit = "Kerbside/SimpleLit";
    public const string CarPaintSphereMap = "Kerbside/CarPaint_SphereMap";
    public const string CarPaintCubeMap = "Kerbside/CarPaint_CubeMap";
    public const string CarGlassSphereMap = "Kerbside/CarGlass_SphereMap";
    public const string CarGlassCubeMap = "Kerbside/CarGlass_CubeMap";
    public const string CarPaintEditSphereMap = "Kerbside/CarPaintEdit_SphereMap";
    public const string CarPaintEditCubeMap = "Kerbside/CarPaintEdit_CubeMap";
    public const string BakeDecal = "Kerbside/BakeDecal";
    public const string AlphaFade = "Kerbside/AlphaFade";
    public const string Line = "Kerbside/Line";
    public const string Particle = "Kerbside/Particle";

    private static bool s_registered;

    internal static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;

        ShaderProperty[] common = { ShaderProperty.Colour("_Color", Colour.White), ShaderProperty.Texture("_MainTex") };
        ShaderProperty[] paint =
        {
            ShaderProperty.Texture("_Decals"),
            ShaderProperty.Float("_ReflectStrength", 0.5f),
            ShaderProperty.Float("_Metallic", 0.3f),
            ShaderProperty.Float("_Smoothness", 0.7f),
        };
        Shader.Register(new Shader(Unlit, "unlit", common));
        Shader.Register(new Shader(Lit, "lit", common));
        Shader.Register(new Shader(SimpleLit, "lit", common));
        Shader.Register(new Shader(CarPaintSphereMap, "paint_sphere", common.Concat(paint).Append(ShaderProperty.Texture("_SphereMap"))));
        Shader.Register(new Shader(CarPaintCubeMap, "paint_cube", common.Concat(paint).Append(ShaderProperty.Texture("_Cube"))));
        // The car editor's paint: the baked decals plus the mask of where a new decal may go.
        ShaderProperty[] edit = { ShaderProperty.Texture("_BakedDecals"), ShaderProperty.Texture("_NewDecalMask") };
        Shader.Register(new Shader(CarPaintEditSphereMap, "paint_sphere", common.Concat(paint.Skip(1)).Concat(edit).Append(ShaderProperty.Texture("_SphereMap"))));
        Shader.Register(new Shader(CarPaintEditCubeMap, "paint_cube", common.Concat(paint.Skip(1)).Concat(edit).Append(ShaderProperty.Texture("_Cube"))));
        Shader.Register(new Shader(CarGlassSphereMap, "glass_sphere", common.Append(ShaderProperty.Float("_ReflectStrength", 0.6f)).Append(ShaderProperty.Texture("_SphereMap")), 3000, true));
        Shader.Register(new Shader(CarGlassCubeMap, "glass_cube", common.Append(ShaderProperty.Float("_ReflectStrength", 0.6f)).Append(ShaderProperty.Texture("_Cube")), 3000, true));
        Shader.Register(new Shader(BakeDecal, "bake_decal", common.Concat(new[]
        {
            ShaderProperty.Texture("_MaskTex"),
            ShaderProperty.Colour("_MaskScale", Colour.White),
            ShaderProperty.Float("_DecalPosX", 0f),
            ShaderProperty.Float("_DecalPosY", 0f),
            ShaderProperty.Float("_DecalRot", 0f),
            ShaderProperty.Vector("_DecalScale", new Vector4(1f, 1f, 0f, 0f)),
        }), 3000, true));
        Shader.Register(new Shader(AlphaFade, "alpha_fade", common.Append(ShaderProperty.Float("_alpha", 1f)), 3000, true));
        Shader.Register(new Shader(Line, "unlit", common, 3000, true));
        Shader.Register(new Shader(Particle, "particle", common, 3000, true));
    }
}
