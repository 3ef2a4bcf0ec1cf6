using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>The scene's main light and ambient sky colour, applied when created and again when the world load asks.</summary>
public class SetLightSettingsOnLoad : SingletonBehaviour<SetLightSettingsOnLoad>
{
    public Colour m_color = Colour.White;
    public float m_intensity = 1f;
    public bool m_setAmbientColor;
    public Colour m_ambientColor = Colour.White;

    /// <summary>Exposure of the ambient colour, in stops.</summary>
    public float m_ambientIntensity = 1f;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetLighting();
    }

    public void SetLighting()
    {
        Light? light = GetComponent<Light>();
        if (light != null)
        {
            light.Intensity = m_intensity;
            light.Colour = m_color;
        }
        if (m_setAmbientColor)
        {
            float exposure = MathF.Pow(2f, m_ambientIntensity);
            SceneLighting.AmbientSkyColour = new Colour(m_ambientColor.R * exposure, m_ambientColor.G * exposure, m_ambientColor.B * exposure, 1f);
        }
    }
}
