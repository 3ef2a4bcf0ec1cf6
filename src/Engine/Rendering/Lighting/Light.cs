namespace Kerbside.Engine.Rendering;

/// <summary>
/// The scene's directional light: shines along its object's forward. The last one enabled drives
/// the scene lighting every frame.
/// </summary>
public sealed class Light : Component
{
    public static Light? Current { get; private set; }

    public Colour Colour { get; set; } = Colour.White;

    public float Intensity { get; set; } = 1f;

    public bool Shadows { get; set; } = true;

    /// <summary>0..1: how dark its shadows are.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    protected override void OnEnabled()
    {
        Current = this;
        Apply();
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnAfterFrame()
    {
        if (ReferenceEquals(Current, this)) Apply();
    }

    /// <summary>Writes this light into the scene lighting now.</summary>
    public void Apply()
    {
        SceneLighting.LightDirection = Transform.Forward;
        SceneLighting.LightColour = Colour;
        SceneLighting.LightIntensity = Intensity;
        SceneLighting.Shadows = Shadows;
        SceneLighting.ShadowStrength = ShadowStrength;
    }
}
