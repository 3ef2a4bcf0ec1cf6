using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>
/// Gives a car body mesh a twin that only casts its shadow, with one simple material, so the car's own
/// expensive materials never render into the shadow map.
/// </summary>
public class CarShadowCaster : Component
{
    public const string k_materialPath = "Materials/SimpleLit";

    private SceneObject? m_shadowTwin;

    /// <summary>The car's level of detail, if it has one: the twin casts only at its nearest level (a coarser level brings its own caster).</summary>
    public LodGroup? m_lodGroup;

    /// <summary>The mesh the twin casts with, where it is not the body's own (one made for the shadow map alone).</summary>
    public Mesh? m_casterMesh;

    public SceneObject? ShadowTwin => m_shadowTwin;

    /// <summary>From the car's first frame, before its customisation sets its materials up (which calls <see cref="Init"/> too).</summary>
    protected override void OnStart() => Init();

    /// <summary>Makes the twin (once) and leaves the body casting no shadow of its own.</summary>
    public void Init()
    {
        if (m_shadowTwin != null && m_shadowTwin.IsAlive())
        {
            return;
        }
        Material? material = Materials.Load(k_materialPath);
        MeshRenderer? source = GetComponent<MeshRenderer>();
        if (material == null || source == null)
        {
            return;
        }
        var twin = new SceneObject(SceneObject.Name + "_shadow") { Layer = SceneObject.Layer };
        twin.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        twin.Transform.LocalPosition = Transform.LocalPosition;
        twin.Transform.LocalRotation = Transform.LocalRotation;
        twin.Transform.LocalScale = Transform.LocalScale;
        var renderer = twin.AddComponent<MeshRenderer>();
        var slots = new Material[Math.Max(1, source.SharedMaterials.Length)];
        Array.Fill(slots, material);
        renderer.SharedMaterials = slots;
        renderer.ShadowCasting = ShadowCasting.ShadowsOnly;
        renderer.Mesh = m_casterMesh ?? source.Mesh;
        var filter = twin.AddComponent<MeshFilter>();
        filter.SharedMesh = renderer.Mesh;
        m_shadowTwin = twin;
        source.ShadowCasting = ShadowCasting.Off;
        if (m_lodGroup is { Levels.Count: > 0 } group)
        {
            float size = group.Size;
            group.SetLevels(group.Levels.Select((level, i) => i == 0 ? new LodLevel(level.ScreenRelativeHeight, [.. level.Renderers, renderer]) : level).ToArray());
            group.Size = size;
        }
    }
}
