using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The grounds a car drives on (road, pavement, grass, kerb) and the ground material table that tells the
/// wheels how each one grips, drags, marks, smokes and sounds. The world's colliders share these materials.
/// </summary>
public static class GroundMaterials
{
    public const string SkidClipPath = "Audio/Vehicles/Skids/skid_";

    public static PhysicsMaterial Road { get; } = new("Road") { Friction = 0.9f };

    public static PhysicsMaterial Pavement { get; } = new("Pavement") { Friction = 0.85f };

    public static PhysicsMaterial Grass { get; } = new("Grass") { Friction = 0.6f };

    public static PhysicsMaterial Kerb { get; } = new("Kerb") { Friction = 0.8f };

    /// <summary>Buildings, walls, the sea wall, containers and cranes: solid, a car scrapes along them.</summary>
    public static PhysicsMaterial Wall { get; } = new("Wall") { Friction = 0.4f };

    /// <summary>Lamp posts and trees: a car that hits one at speed knocks it over (the city's street furniture).</summary>
    public static PhysicsMaterial StreetFurniture { get; } = new("StreetFurniture") { Friction = 0.2f };

    /// <summary>The lake and the harbour's water: a car that touches it is put back on the road.</summary>
    public static PhysicsMaterial Water { get; } = new("Water") { Friction = 0.1f };

    /// <summary>Car bodies slide along what they scrape.</summary>
    public static PhysicsMaterial CarBody { get; } = new("CarBody") { Friction = 0.25f, FrictionCombine = MaterialCombine.Minimum };

    /// <summary>
    /// Fills a ground material table with the four grounds, then everything else a car can touch (walls, street
    /// furniture, water, other cars), so that no contact of a car meets a material the table does not know. Grip is 1
    /// on made surfaces and lower on grass, where the body also drags; each ground has its own tyre-mark colour, smoke or
    /// dust and skid sound. Water asks for a reset.
    /// </summary>
    public static PhysicsMaterialManager AddManager(SceneObject owner)
    {
        var manager = owner.AddComponent<PhysicsMaterialManager>();
        manager.m_materials.Add(Entry(owner, "Road", Road, drag: 0.02f, friction: 1f, new Colour(0.04f, 0.04f, 0.04f, 0.85f), new Colour(0.85f, 0.85f, 0.85f, 0.5f), "road"));
        manager.m_materials.Add(Entry(owner, "Pavement", Pavement, drag: 0.03f, friction: 0.95f, new Colour(0.08f, 0.08f, 0.08f, 0.7f), new Colour(0.8f, 0.8f, 0.78f, 0.45f), "pavement"));
        manager.m_materials.Add(Entry(owner, "Grass", Grass, drag: 0.6f, friction: 0.55f, new Colour(0.2f, 0.14f, 0.06f, 0.8f), new Colour(0.45f, 0.36f, 0.22f, 0.55f), "grass"));
        manager.m_materials.Add(Entry(owner, "Kerb", Kerb, drag: 0.05f, friction: 0.9f, new Colour(0.06f, 0.06f, 0.06f, 0.8f), new Colour(0.82f, 0.82f, 0.8f, 0.45f), "kerb"));
        // Not grounds a car drives on, so no tyre marks or smoke of their own; a wheel that lands on a container roof
        // or a fallen car still grips.
        manager.m_materials.Add(Solid("Wall", Wall, "pavement"));
        manager.m_materials.Add(Solid("StreetFurniture", StreetFurniture, "pavement"));
        manager.m_materials.Add(Solid("CarBody", CarBody, "road"));
        PhysicsMaterialManager.MaterialDefinition water = Solid("Water", Water, "grass");
        water.m_drag = 2f;
        water.m_reset = true;
        manager.m_materials.Add(water);
        return manager;
    }

    private static PhysicsMaterialManager.MaterialDefinition Solid(string name, PhysicsMaterial material, string sound) => new()
    {
        m_name = name,
        m_material = material,
        m_drag = 0.03f,
        m_friction = 0.9f,
        m_skidAudio = AudioClips.Load(SkidClipPath + sound),
    };

    private static PhysicsMaterialManager.MaterialDefinition Entry(SceneObject owner, string name, PhysicsMaterial material, float drag, float friction, Colour marks, Colour smoke, string sound)
    {
        var effects = new SceneObject(name + " Effects");
        effects.Transform.SetParent(owner.Transform, keepWorldPose: false);
        var tyreMarks = effects.AddComponent<TyreMarkRenderer>();
        tyreMarks.Colour = marks;
        var particles = effects.AddComponent<ParticleEmitter>();
        particles.StartColour = smoke;
        particles.StartSize = 0.8f;
        particles.StartLifetime = 1.6f;
        particles.StartSpeed = 0.6f;
        particles.EmissionRate = 30f;
        particles.Gravity = new System.Numerics.Vector3(0f, 0.4f, 0f);
        particles.PlayOnEnable = false;
        return new PhysicsMaterialManager.MaterialDefinition
        {
            m_name = name,
            m_material = material,
            m_drag = drag,
            m_friction = friction,
            m_tireMarkRenderer = tyreMarks,
            m_particleEmitter = particles,
            m_skidAudio = AudioClips.Load(SkidClipPath + sound),
        };
    }
}
