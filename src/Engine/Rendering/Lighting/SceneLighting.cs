using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The scene's light: one directional light (its direction comes from the active light component,
/// or is set here), the ambient sky colour, fog and the default reflections. Process-wide, like
/// the active scene.
/// </summary>
public static class SceneLighting
{
    static SceneLighting()
    {
        EngineRuntime.Installed += _ => Reset();
    }

    /// <summary>The direction the sunlight travels (normalised), in world axes.</summary>
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public static Colour LightColour { get; set; } = Colour.White;

    public static float LightIntensity { get; set; } = 1f;

    /// <summary>Whether the directional light casts shadows (the shadow pass runs).</summary>
    public static bool Shadows { get; set; } = true;

    /// <summary>Half the side of the square around the camera that the shadow covers, in metres.</summary>
    public static float ShadowDistance { get; set; } = 40f;

    /// <summary>How dark a full shadow is: 1 blocks all direct light.</summary>
    public static float ShadowStrength { get; set; } = 0.8f;

    public static Colour AmbientSkyColour { get; set; } = new(0.35f, 0.38f, 0.45f, 1f);

    /// <summary>The sky behind everything when a camera clears to the sky.</summary>
    public static Colour SkyColour { get; set; } = new(0.53f, 0.68f, 0.85f, 1f);

    public static bool Fog { get; set; }

    public static Colour FogColour { get; set; } = new(0.7f, 0.75f, 0.8f, 1f);

    public static float FogStart { get; set; } = 50f;

    public static float FogEnd { get; set; } = 400f;

    public static ReflectionSource DefaultReflection { get; set; } = ReflectionSource.Sky;

    /// <summary>The reflection map used when <see cref="DefaultReflection"/> is custom.</summary>
    public static CubeMap? CustomReflection { get; set; }

    /// <summary>Back to the defaults (a new run).</summary>
    public static void Reset()
    {
        LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        LightColour = Colour.White;
        LightIntensity = 1f;
        Shadows = true;
        ShadowDistance = 40f;
        ShadowStrength = 0.8f;
        AmbientSkyColour = new Colour(0.35f, 0.38f, 0.45f, 1f);
        SkyColour = new Colour(0.53f, 0.68f, 0.85f, 1f);
        Fog = false;
        FogColour = new Colour(0.7f, 0.75f, 0.8f, 1f);
        FogStart = 50f;
        FogEnd = 400f;
        DefaultReflection = ReflectionSource.Sky;
        CustomReflection = null;
    }
}
