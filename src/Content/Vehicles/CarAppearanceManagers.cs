using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// What cars need to show their paint, decals and reflections in a scene: the "decals" table from its
/// packaged copy, the decal manager, and the reflection manager with its kinds (the packaged cube map,
/// and the sphere capture that borrows the local car's "RaceSphere").
/// </summary>
public static class CarAppearanceManagers
{
    /// <summary>
    /// The layers the reflection captures draw: the city and its props are drawn on "Default" (cars on their own
    /// layers, so a car never reflects itself), and "Environments" for a scene that puts its surroundings there.
    /// </summary>
    public static readonly string[] ReflectedLayers = ["Default", "Environments"];

    /// <param name="packagedDecals">Whether the scene brings its own "decals" table; the game's world has the server's, with the game-data tables.</param>
    public static SceneObject Add(Transform? parent = null, bool packagedDecals = true)
    {
        // The decal bake and the editor's paint are packaged materials; a scene built without the content registry still gets them.
        if (!Materials.Exists("Materials/BakeDecal"))
        {
            Rendering.CarShaders.Register();
        }
        var root = new SceneObject("Car Appearance");
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        if (packagedDecals)
        {
            root.AddComponent<DecalParams>().ReadGameData(DriveScene.PackagedTable(DecalParams.k_id));
        }
        root.AddComponent<DecalManager>();
        if (packagedDecals && KV.FEScreenManager.Instance == null)
        {
            // The reflection kind is decided once the front end is up; a drive scene has no other. The world always
            // gets the boot's: a stand-in there would survive the scene (opened by name before the boot) as a second one.
            root.AddComponent<KV.FEScreenManager>();
        }
        var envmaps = new SceneObject("Envmaps");
        envmaps.Transform.SetParent(root.Transform, keepWorldPose: false);
        var states = envmaps.AddComponent<KV.SimpleStateMachine>();
        State(envmaps, "None");
        State(envmaps, "Static").AddComponent<EnvmapStatic>();
        State(envmaps, "DynamicSphere").AddComponent<EnvmapDynamicSphere>().m_cullingMask = [.. ReflectedLayers];
        // The six-face capture: no tier chooses it, but a scene (or the debug panel) may show this state.
        State(envmaps, "Dynamic").AddComponent<EnvmapDynamic>().m_cullingMask = [.. ReflectedLayers];
        envmaps.AddComponent<EnvmapManager>();
        _ = states;
        return root;
    }

    private static SceneObject State(SceneObject machine, string name)
    {
        var state = new SceneObject(name);
        state.Transform.SetParent(machine.Transform, keepWorldPose: false);
        state.SetActive(false);
        return state;
    }

    /// <summary>
    /// The local player's environment-map probe ("EnvMaps", made under the local player): the sphere capture the
    /// world's reflections borrow, riding with the player's current car as its "RaceSphere" (and with the player on foot).
    /// </summary>
    public static SceneObject BuildEnvMaps()
    {
        var probes = new SceneObject(NetPlayer.k_envMapsTemplate);
        probes.AddComponent<ParentUnderPlayerVehicle>();
        var sphere = new SceneObject(EnvmapDynamicSphere.k_localCaptureName);
        sphere.Transform.SetParent(probes.Transform, keepWorldPose: false);
        // Where a car's own capture stands: above the roof.
        sphere.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        // Refreshed every third frame: the world's reflections change slowly, and each refresh is a render of the scene.
        EnvmapDynamicSphere probe = sphere.AddComponent<EnvmapDynamicSphere>();
        probe.m_updateRate = 3;
        probe.m_cullingMask = [.. ReflectedLayers];
        // The six-face capture, shown only by the developer's switch (the debug panel's "Rendering"): no tier chooses it.
        var cube = new SceneObject(EnvmapDynamic.k_localCaptureName);
        cube.Transform.SetParent(probes.Transform, keepWorldPose: false);
        cube.SetActive(false);
        cube.AddComponent<EnvmapDynamic>().m_cullingMask = [.. ReflectedLayers];
        return probes;
    }

    /// <summary>Gives a car its reflection capture and map user, and dresses it in a customisation string.</summary>
    public static void Dress(RaceCar car, string? customisation)
    {
        var sphere = new SceneObject(EnvmapDynamicSphere.k_localCaptureName);
        sphere.Transform.SetParent(car.Transform, keepWorldPose: false);
        sphere.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        sphere.AddComponent<EnvmapDynamicSphere>().m_cullingMask = [.. ReflectedLayers];
        car.SceneObject.AddComponent<UsePlayerEnvmap>();
        if (car.GetComponentInChildren<CustomisableCar>() is { } customisable && !string.IsNullOrEmpty(customisation))
        {
            customisable.SetCustomisations(customisation);
        }
    }
}
