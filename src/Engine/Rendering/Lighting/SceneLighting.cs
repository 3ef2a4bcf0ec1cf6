using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The scene's light: one directional light (its direction comes from the active light component,
/// or is set here), the ambient sky colour, fog and the default reflections. Process-wide, like
/// the active scene.
/// </summary>
public static class SceneLighting
{
    // Each run starts with the default light.
    private static readonly RunLocal<Settings> s_settings = new(() => new Settings());

    /// <summary>The direction the sunlight travels (normalised), in world axes.</summary>
    public static Vector3 LightDirection
    {
        get => s_settings.Value.LightDirection;
        set => s_settings.Value.LightDirection = value;
    }

    public static Colour LightColour
    {
        get => s_settings.Value.LightColour;
        set => s_settings.Value.LightColour = value;
    }

    public static float LightIntensity
    {
        get => s_settings.Value.LightIntensity;
        set => s_settings.Value.LightIntensity = value;
    }

    /// <summary>Whether the directional light casts shadows (the shadow pass runs).</summary>
    public static bool Shadows
    {
        get => s_settings.Value.Shadows;
        set => s_settings.Value.Shadows = value;
    }

    /// <summary>Half the side of the square around the camera that the shadow covers, in metres.</summary>
    public static float ShadowDistance
    {
        get => s_settings.Value.ShadowDistance;
        set => s_settings.Value.ShadowDistance = value;
    }

    /// <summary>How dark a full shadow is: 1 blocks all direct light.</summary>
    public static float ShadowStrength
    {
        get => s_settings.Value.ShadowStrength;
        set => s_settings.Value.ShadowStrength = value;
    }

    public static Colour AmbientSkyColour
    {
        get => s_settings.Value.AmbientSkyColour;
        set => s_settings.Value.AmbientSkyColour = value;
    }

    /// <summary>The sky behind everything when a camera clears to the sky.</summary>
    public static Colour SkyColour
    {
        get => s_settings.Value.SkyColour;
        set => s_settings.Value.SkyColour = value;
    }

    public static bool Fog
    {
        get => s_settings.Value.Fog;
        set => s_settings.Value.Fog = value;
    }

    public static Colour FogColour
    {
        get => s_settings.Value.FogColour;
        set => s_settings.Value.FogColour = value;
    }

    public static float FogStart
    {
        get => s_settings.Value.FogStart;
        set => s_settings.Value.FogStart = value;
    }

    public static float FogEnd
    {
        get => s_settings.Value.FogEnd;
        set => s_settings.Value.FogEnd = value;
    }

    public static ReflectionSource DefaultReflection
    {
        get => s_settings.Value.DefaultReflection;
        set => s_settings.Value.DefaultReflection = value;
    }

    /// <summary>The reflection map used when <see cref="DefaultReflection"/> is custom.</summary>
    public static CubeMap? CustomReflection
    {
        get => s_settings.Value.CustomReflection;
        set => s_settings.Value.CustomReflection = value;
    }

    /// <summary>Back to the defaults (as a new run starts).</summary>
    public static void Reset() => s_settings.Value = new Settings();

    private sealed class Settings
    {
        public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

        public Colour LightColour = Colour.White;

        public float LightIntensity = 1f;

        public bool Shadows = true;

        public float ShadowDistance = 40f;

        public float ShadowStrength = 0.8f;

        public Colour AmbientSkyColour = new Colour(0.35f, 0.38f, 0.45f, 1f);

        public Colour SkyColour = new Colour(0.53f, 0.68f, 0.85f, 1f);

        public bool Fog;

        public Colour FogColour = new Colour(0.7f, 0.75f, 0.8f, 1f);

        public float FogStart = 50f;

        public float FogEnd = 400f;

        public ReflectionSource DefaultReflection = ReflectionSource.Sky;

        public CubeMap? CustomReflection;
    }
}
