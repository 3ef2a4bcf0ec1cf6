using System.Collections;
using Kerbside.Engine;
using KV;

public partial class GameManager
{
    // The world load's steps in order; the fraction the loading screen shows is the share of them done.
    private const int k_worldLoadSteps = 10;

    private int m_worldLoadStep;

    /// <summary>How far the current world load has come, 0..1 (1 when no world load is running).</summary>
    public float WorldLoadFraction => m_isLoading || m_worldLoadStep > 0 ? Math.Clamp(m_worldLoadStep / (float)k_worldLoadSteps, 0f, 1f) : 1f;

    /// <summary>Starts the world load.</summary>
    public void LoadWorld() => StartRoutine(LoadWorldCo());

    /// <summary>
    /// The preparation every level load shares: waits for a load in progress, then unloads every scene but
    /// the management scenes and frees memory. Leaves the loading flag set; the load that called it clears it.
    /// </summary>
    public IEnumerator PrepareToLoadLevel(eScene level)
    {
        Assert.TestFormat(!m_isLoading, "PrepareToLoadLevel called twice? {0}", level.ToString());
        while (m_isLoading)
        {
            yield return null;
        }
        TrackTime("m_isLoading");
        AudioMixerManager.Instance?.TransitionToSnapshot("default", 1f);
        m_isLoading = true;
        m_loadStartTime = Time.GameTime;
        m_scene = level;
        TrackTime("SetLevel");
        while (FEScreenManager.Instance is { } screens && screens.IsTransitioning())
        {
            yield return null;
        }
        TrackTime("FEScreenManager.IsTransitioning");
        StoredSettings.Save();
        TrackTime("StoredSettings.Save");

        for (int index = 0; index < SceneManager.BuildCount; index++)
        {
            string name = SceneManager.NameAt(index);
            if (!SceneManager.IsLoaded(name) || IsManagementScene(name))
            {
                continue;
            }
            yield return SceneManager.Unload(name);
            TrackTime("SceneManager.UnloadScene " + name);
        }

        bool highMemory = Device.Instance.IsHighMemoryDevice();
        if (!highMemory)
        {
            TextureManager.Instance?.UnloadAllTextures();
        }
        TrackTime("TextureManager.UnloadAllTextures");
        if (!highMemory)
        {
            // Unreferenced assets are released by the engine at the end of the frame.
            yield return null;
        }
        TrackTime("Resources.UnloadUnusedAssets");
        GC.Collect();
        TrackTime("GC.Collect");
    }

    private IEnumerator LoadWorldCo()
    {
        m_worldLoadStep = 0;
        TrackTime("start");
        yield return PrepareToLoadLevel(eScene.WORLD);
        m_worldLoadStep = 2;

        FEFlowController.Instance?.SendFlowEvent("ON_RESET", k_overlayStack);
        TrackTime("FEFlowController.SendFlowEvent");
        AudioMixerManager.Instance?.TransitionToSnapshot("default", 1f);
        TrackTime("AudioMixerManager.TransitionToSnapshot");
        m_worldLoadStep = 3;

        SceneLoadOperation world = SceneManager.Load(m_worldSceneName, SceneLoadMode.Additive);
        yield return world;
        TrackTime(m_worldSceneName);
        m_worldLoadStep = 6;

        string markupName = m_worldSceneName + "Markup";
        yield return SceneManager.Load(markupName, SceneLoadMode.Additive);
        TrackTime(markupName);
        m_worldLoadStep = 7;

        if (world.Scene is { IsLoaded: true } scene)
        {
            SceneManager.SetActiveScene(scene);
        }
        yield return null;
        TrackTime("yield");
        SetLightSettingsOnLoad.Instance?.SetLighting();
        m_worldLoadStep = 8;

        while (ServerTransactionController.Instance is { } transactions && transactions.IsBusy(false))
        {
            yield return null;
        }
        TrackTime("ServerTransactionController.IsBusy");
        m_worldLoadStep = 9;
        while (TextureManager.Instance is { } images && images.IsBusy())
        {
            yield return null;
        }
        TrackTime("TextureManager.IsBusy");

        Analytics.OnLoadComplete();
        m_timeTracker.Log("game_load_time");
        m_isLoading = false;
        m_loadEndTime = Time.GameTime;
        m_worldLoadStep = k_worldLoadSteps;
    }
}
