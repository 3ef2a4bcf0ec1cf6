/*
 * Loads one cube map at start and makes it the map in force on EnvmapManager, then again at each
 * later enable.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>The packaged cube map the world reflects below the HIGH tier.</summary>
public class EnvmapStatic : Component
{
    public string m_cubeMapPath = "Cubemaps/generic";
    private CubeMap? m_cubeMap;
    private bool m_started;

    protected override void OnStart()
    {
        m_started = true;
        EnvmapManager? manager = EnvmapManager.Instance;
        if (manager == null)
        {
            return;
        }
        m_cubeMap = Textures.LoadCubeMap(m_cubeMapPath);
        if (m_cubeMap != null)
        {
            manager.ActiveEnvmap = m_cubeMap;
        }
    }

    /// <summary>
    /// An enable that comes before OnStart does nothing, as no map is loaded yet; OnStart hands it
    /// over itself.
    /// </summary>
    protected override void OnEnabled()
    {
        if (m_started && m_cubeMap != null && EnvmapManager.Instance is { } manager)
        {
            manager.ActiveEnvmap = m_cubeMap;
        }
    }
}
