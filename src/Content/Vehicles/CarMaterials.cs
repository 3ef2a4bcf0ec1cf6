using System.Numerics;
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
    private static Material? s_plate;
    private static Material? s_shadowOutline;
    private static Material? s_wheel;
    private static Material? s_trimAndPlates;
    private static Material? s_middleWheel;

    static CarMaterials()
    {
        // Materials hold renderer resources of one engine run.
        EngineRuntime.Installed += _ => s_glass = s_trim = s_tyre = s_rim = s_plate = s_shadowOutline = s_wheel = s_trimAndPlates = s_middleWheel = null;
    }

    /// <summary>
    /// Each car gets its own paint, so customising one never repaints another; <paramref name="far"/> is the paint of
    /// its far detail (the same look read with one shadow-map read), <paramref name="middle"/> that of its middle level
    /// (the same look, with the trim, plates and lamps its mesh holds over the plate picture), which the customisation
    /// colours with the near one.
    /// </summary>
    public static Material Paint(Colour colour, bool far = false, bool middle = false)
    {
        string shader = far ? CarShaders.PaintFarSphereMap : middle ? CarShaders.PaintMiddleSphereMap : CarShaders.PaintSphereMap;
        var paint = new Material(CarShaders.Find(shader)) { Name = far ? "CarPaintFar" : middle ? "CarPaintMiddle" : "CarPaint", Colour = colour };
        if (middle) paint.SetTexture(CarShaders.PlatesProperty, Plate.MainTexture);
        paint.SetFloat("_ReflectStrength", 0.35f);
        paint.SetFloat("_Metallic", 0.35f);
        paint.SetFloat("_Smoothness", 0.8f);
        return paint;
    }

    public static Material Glass => s_glass ??= new Material(CarShaders.Find(CarShaders.GlassSphereMap)) { Name = "CarGlass", Colour = new Colour(0.08f, 0.1f, 0.13f, 0.75f) };

    public static Material Trim => s_trim ??= Lit("CarTrim", new Colour(0.07f, 0.07f, 0.08f));

    public static Material Tyre => s_tyre ??= Lit("Tyre", new Colour(0.05f, 0.05f, 0.05f));

    public static Material Rim => s_rim ??= Lit("Rim", RimColour);

    /// <summary>The rims' colour (the far paint programs paint the far rim on the tyre's face in it too).</summary>
    public static readonly Colour RimColour = new(0.72f, 0.73f, 0.76f);

    /// <summary>
    /// The texture co-ordinate of a far wheel's outer face at a place on it (<paramref name="onWheel"/>: across and up from
    /// the axle, in wheel radii): lit far detail, its place kept for the far paint programs to paint the rim there.
    /// </summary>
    public static Vector2 FarWheelFaceUv(Vector2 onWheel) => new(CarShaders.DetailMarkU + CarShaders.WheelFaceScaleU * onWheel.X, CarShaders.WheelFaceMarkV + onWheel.Y);

    /// <summary>A car's wheels: lit, in the tyre's and rim's colours their vertices carry.</summary>
    public static Material Wheel => s_wheel ??= Lit("CarWheel", Colour.White);

    /// <summary>
    /// The middle level's wheels (<see cref="CarShaders.WheelMiddle"/>): the tyre in the colour its vertices carry, the rim,
    /// spokes and hub drawn on its round face in <see cref="RimColour"/>, lit as the wheels' lit material lights them.
    /// </summary>
    public static Material MiddleWheel => s_middleWheel ??= new Material(CarShaders.Find(CarShaders.WheelMiddle)) { Name = "CarWheelMiddle", Colour = Colour.White };

    /// <summary>
    /// The texture co-ordinate of every vertex of a middle wheel's tread: beyond any place on its face (whose co-ordinate
    /// is the place itself, across and up from the axle in wheel radii), which marks it plain tyre.
    /// </summary>
    public static readonly Vector2 MiddleTreadUv = new(CarShaders.WheelTreadMarkU, 0f);

    /// <summary>The head and tail lamps' colours, which their vertices carry in the detail meshes: they glow whatever the light.</summary>
    public static readonly Colour HeadlightColour = new(1f, 0.97f, 0.85f);

    public static readonly Colour TailLightColour = new(0.95f, 0.05f, 0.04f);

    /// <summary>The number plates: dark lettering on a pale plate with a thin dark border.</summary>
    public static Material Plate => s_plate ??= PlateMaterial();

    /// <summary>The material of the cars' shadow-only casters (the far outline, the middle level's body and tyres): never drawn in a view.</summary>
    public static Material ShadowOutline => s_shadowOutline ??= Lit("CarShadowOutline", Colour.White);

    /// <summary>
    /// A car's trim, number plates and lamps, one mesh: in the colours their vertices carry, over the plate picture, lit
    /// but for the lamps' vertices (at <see cref="LampUv"/>), which glow whatever the light; the trim's vertices all
    /// read the texel at <see cref="PlateBlankUv"/>, which is white.
    /// </summary>
    public static Material TrimAndPlates => s_trimAndPlates ??= TrimAndPlatesMaterial();

    /// <summary>
    /// The centre of a texel of the plate picture's blank margin, left of the lettering and below it, with white texels
    /// all round: a face whose vertices all sit there reads that white whatever the filtering (its texture co-ordinates
    /// do not change across it, so the sharpest level is read).
    /// </summary>
    public static readonly Vector2 PlateBlankUv = new(5.5f / k_plateWidth, 4.5f / k_plateHeight);

    /// <summary>
    /// The texture co-ordinate of every lamp vertex in a car's detail meshes: it marks them unlit for the detail's
    /// program (<see cref="CarShaders.DetailWithLamps"/>), which draws them as the unlit program would.
    /// </summary>
    public static readonly Vector2 LampUv = new(ShaderChunks.UnlitMarkU, 0f);

    /// <summary>
    /// The texture co-ordinate of every lit vertex of the far detail, which the far paint mesh holds: it marks them for
    /// the far paint program (<see cref="CarShaders.PaintFarCubeMap"/>), which draws them lit in their own colour, as
    /// <see cref="CarShaders.DetailWithLamps"/> would, and not in the paint's colour, decals or reflection.
    /// </summary>
    public static readonly Vector2 FarDetailUv = new(CarShaders.DetailMarkU, 0f);

    /// <summary>
    /// Where a lit detail vertex (trim or plate) of the middle paint mesh sits, from its co-ordinate in the plate picture:
    /// shifted out of the paint's range, which marks it for the middle paint program (<see cref="CarShaders.PaintMiddleCubeMap"/>),
    /// which reads the picture back where it was.
    /// </summary>
    public static Vector2 MiddleDetailUv(Vector2 pictureUv) => pictureUv + new Vector2(CarShaders.MiddleDetailShiftU, 0f);

    public const string PlateText = "KB52 RSE";

    private const int k_plateWidth = 128, k_plateHeight = 32;

    private static Material TrimAndPlatesMaterial()
    {
        Material material = WithLamps("CarTrimPlates");
        material.MainTexture = Plate.MainTexture;
        return material;
    }

    private static Material PlateMaterial()
    {
        Material plate = Lit("NumberPlate", new Colour(0.95f, 0.93f, 0.8f));
        plate.MainTexture = PlateTexture(PlateText);
        return plate;
    }

    /// <summary>A plate picture 128 x 32 (row 0 at the bottom): the text in the block font, three pixels a dot.</summary>
    public static Texture2D PlateTexture(string text)
    {
        const int width = k_plateWidth, height = k_plateHeight, dot = 3;
        var texture = new Texture2D(width, height) { Name = "Number Plate", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear, AnisoLevel = 4 };
        var pixels = new Colour32[width * height];
        var ink = new Colour32(24, 24, 28);
        Array.Fill(pixels, new Colour32(255, 255, 255));
        for (int x = 0; x < width; x++)
        {
            pixels[x] = pixels[(height - 1) * width + x] = ink;
        }
        for (int y = 0; y < height; y++)
        {
            pixels[y * width] = pixels[y * width + width - 1] = ink;
        }
        int left = (width - (text.Length * 4 - 1) * dot) / 2, top = height - (height - 5 * dot) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            string[] rows = World.BlockFont.Glyph(text[i]);
            for (int r = 0; r < 5; r++)
            {
                for (int c = 0; c < 3; c++)
                {
                    if (rows[r][c] != '#')
                    {
                        continue;
                    }
                    for (int dy = 0; dy < dot; dy++)
                    {
                        for (int dx = 0; dx < dot; dx++)
                        {
                            int px = left + (i * 4 + c) * dot + dx, py = top - (r + 1) * dot + dy;
                            pixels[py * width + px] = ink;
                        }
                    }
                }
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Material WithLamps(string name) => new(CarShaders.Find(CarShaders.DetailWithLamps)) { Name = name, Colour = Colour.White };

    private static Material Lit(string name, Colour colour) => new(Shader.Find(BuiltinShaders.Lit)!) { Name = name, Colour = colour };
}
