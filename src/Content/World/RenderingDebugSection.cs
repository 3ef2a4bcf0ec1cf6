using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// The debug panel's "Rendering" section while the world is loaded: which reflection map the cars use (the tier's
/// choice, or by hand the packaged cube map, the sphere capture or the six-face cube capture riding with the player),
/// the cube capture's faces on screen, and the impostors' switches and full refresh.
/// </summary>
public sealed class RenderingDebugSection : Component
{
    public const string SectionName = "Rendering";

    protected override void OnStart() => DebugPanel.Get()?.RegisterSection(SectionName, 6, Render);

    protected override void OnDestroyed() => DebugPanel.Get()?.UnregisterSection(SectionName);

    /// <summary>Shows a kind of reflection map; the six-face kind switches the player's own cube capture on, the others off.</summary>
    public static void ShowReflections(EnvmapManager.eState state)
    {
        if (EnvmapManager.Instance is not { } manager)
        {
            return;
        }
        foreach (NetPlayer player in SceneObject.FindAll<NetPlayer>().Where(p => p.IsLocal))
        {
            Transform? cube = player.GetComponentsInChildren<EnvmapDynamic>(true).FirstOrDefault(c => c.Name == EnvmapDynamic.k_localCaptureName)?.Transform;
            cube?.SceneObject.SetActive(state == EnvmapManager.eState.Dynamic);
        }
        // The player's probes ride with the car, under it rather than under the player, while the player drives.
        if (WorldNetController.Instance?.LocalPlayerVehicle is { } car)
        {
            foreach (EnvmapDynamic capture in car.GetComponentsInChildren<EnvmapDynamic>(true).Where(c => c.Name == EnvmapDynamic.k_localCaptureName))
            {
                capture.SceneObject.SetActive(state == EnvmapManager.eState.Dynamic);
            }
        }
        manager.Show(state);
    }

    private static void Render()
    {
        EnvmapManager? manager = EnvmapManager.Instance;
        DebugGui.Label("Reflections: " + (manager?.State.ToString() ?? "no manager"));
        DebugGui.BeginHorizontal();
        if (DebugGui.Button("Tier's choice"))
        {
            ShowReflections(EnvmapManager.eState.None);
            manager?.Refresh();
        }
        if (DebugGui.Button("Static"))
        {
            ShowReflections(EnvmapManager.eState.Static);
        }
        if (DebugGui.Button("Sphere"))
        {
            ShowReflections(EnvmapManager.eState.DynamicSphere);
        }
        if (DebugGui.Button("Cube"))
        {
            ShowReflections(EnvmapManager.eState.Dynamic);
        }
        DebugGui.EndHorizontal();
        if (manager?.State == EnvmapManager.eState.Dynamic)
        {
            bool shown = SceneObject.FindAll<EnvmapDynamic>().Any(c => c.m_debugCubemap);
            if (DebugGui.Button(shown ? "Hide cube faces" : "Show cube faces"))
            {
                foreach (EnvmapDynamic capture in SceneObject.FindAll<EnvmapDynamic>())
                {
                    capture.m_debugCubemap = !shown;
                }
            }
        }
        if (ImpostorManager.Instance is { } impostors)
        {
            impostors.OnRenderDebugGUI();
            if (DebugGui.Button("Refresh impostors"))
            {
                impostors.UpdateAllImpostors();
            }
        }
    }
}
