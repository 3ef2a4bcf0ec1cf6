using Kerbside.Engine;
using Kerbside.Content.Rendering;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>The materials every car shares (glass, trim, tyres, rims, lights, plates) and its own paint.</summary>
public static class CarMaterials
{
    private static Material? s_glass;
    private static Material? s_trim;
    private static Material? s_tyre;
    private static Material? s_rim;
    private static Material? s_headlight;
    private static Material? s_tailLight;
    private static Material? s_plate;

    static CarMaterials()
    {
        // Materials hold renderer resources of one engine run.
        EngineRuntime.Installed += _ => s_glass = s_trim = s_tyre = s_rim = s_headlight = s_tailLight = s_plate = null;
    }

    /// <summary>Each car gets its own paint, so customising one never repaints another.</summary>
    public static Material Paint(Colour colour)
    {
        var paint = new Material(CarShaders.Find(CarShaders.PaintSphereMap)) { Name = "CarPaint", Colour = colour };
        paint.SetFloat("_ReflectStrength", 0.35f);
        paint.SetFloat("_Metallic", 0.35f);
        paint.SetFloat("_Smoothness", 0.8f);
        return paint;
    }

    public static Material Glass => s_glass ??= new Material(CarShaders.Find(CarShaders.GlassSphereMap)) { Name = "CarGlass", Colour = new Colour(0.08f, 0.1f, 0.13f, 0.75f) };

    public static Material Trim => s_trim ??= Lit("CarTrim", new Colour(0.07f, 0.07f, 0.08f));

    public static Material Tyre => s_tyre ??= Lit("Tyre", new Colour(0.05f, 0.05f, 0.05f));

    public static Material Rim => s_rim ??= Lit("Rim", new Colour(0.72f, 0.73f, 0.76f));

    public static Material Headlight => s_headlight ??= Unlit("Headlight", new Colour(1f, 0.97f, 0.85f));

    public static Material TailLight => s_tailLight ??= Unlit("TailLight", new Colour(0.95f, 0.05f, 0.04f));

    public static Material Plate => s_plate ??= Lit("NumberPlate", new Colour(0.95f, 0.93f, 0.8f));

    private static Material Lit(string name, Colour colour) => new(Shader.Find(BuiltinShaders.Lit)!) { Name = name, Colour = colour };

    // Lamps glow whatever the light: they are drawn unlit.
    private static Material Unlit(string name, Colour colour) => new(Shader.Find(BuiltinShaders.Unlit)!) { Name = name, Colour = colour };
}
