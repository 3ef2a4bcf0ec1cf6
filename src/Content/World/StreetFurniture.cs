using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The lamp posts and trees of one city chunk as the car meets them: one static collider for the lot, and a car
/// that runs into one at more than <see cref="KnockSpeed"/> knocks it over instead of stopping dead. The prop leaves
/// the chunk's merged meshes and falls away from the car as a piece of its own, the car keeps most of its speed
/// (it loses <see cref="SpeedLost"/> of what it had into the prop), and the prop stands again once it has lain
/// for <see cref="RespawnTime"/> and the camera is more than <see cref="RespawnDistance"/> away. A slow nudge
/// leaves it standing, as a solid post.
/// </summary>
public sealed class StreetFurniture : Component
{
    /// <summary>Impact speed into the prop, m/s, from which it is knocked over (about 11 km/h).</summary>
    public const float KnockSpeed = 3f;

    /// <summary>The share of the car's speed into the prop that the knock costs.</summary>
    public const float SpeedLost = 0.3f;

    public const float RespawnTime = 30f;

    public const float RespawnDistance = 50f;

    private const float k_fallTime = 0.9f;
    private const float k_lyingAngle = 84f;

    /// <summary>Vertices of one prop in one builder's meshes, from one mark to another.</summary>
    public readonly record struct MeshRange(CityMeshBuilder Builder, (int Mesh, int Vertex) From, (int Mesh, int Vertex) To);

    /// <summary>One lamp post or tree: its collision box, its placed object (merged with the chunk's street props when the
    /// scene starts), its other vertices in the chunk's meshes and how to draw it alone.</summary>
    public sealed class Item
    {
        public required string Kind { get; init; }
        public required Vector3 Base { get; init; }
        public required Vector3 BoxCentre { get; init; }
        public required Vector3 BoxSize { get; init; }
        public required MeshRange[] Ranges { get; init; }
        /// <summary>The prop's own placed object, when it has one, and the merge that takes it into one mesh.</summary>
        public MeshFilter? Piece { get; init; }
        public KV.CombineChildren? MergedInto { get; init; }
        /// <summary>Draws the prop where it stands into a detail and a glow builder.</summary>
        public required Action<CityMeshBuilder, CityMeshBuilder> Draw { get; init; }

        public bool IsDown { get; internal set; }
        internal float m_downAt;
        internal Vector3 m_fallAxis;
        internal SceneObject? m_debris;
        internal List<(Mesh Mesh, int Start, Vector3[] Original)>? m_hidden;
        internal bool m_pieceHidden;
    }

    private readonly List<Item> m_items = new();
    // The props lying down, in the order they fell: the only ones a frame has anything to do for.
    private readonly List<Item> m_down = new();
    private readonly List<Vector3> m_vertices = new();
    private readonly List<int> m_indices = new();
    private MeshCollider? m_collider;
    private CityMaterials? m_materials;

    public IReadOnlyList<Item> Items => m_items;

    /// <summary>Raised when a car knocks a prop over (with the prop).</summary>
    public event Action<Item>? Knocked;

    public void Add(Item item) => m_items.Add(item);

    /// <summary>The city's materials, for the fallen pieces; set once the chunks are built.</summary>
    public void SetMaterials(CityMaterials materials) => m_materials = materials;

    /// <summary>Makes the collider from the props that stand.</summary>
    public void Rebuild()
    {
        m_collider ??= GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        m_collider.Material = GroundMaterials.StreetFurniture;
        m_vertices.Clear();
        m_indices.Clear();
        foreach (Item item in m_items)
        {
            if (!item.IsDown)
            {
                CityBuilder.AddBox(m_vertices, m_indices, item.BoxCentre, item.BoxSize, 0f);
            }
        }
        m_collider.Mesh = new TriangleMesh(m_vertices, m_indices);
    }

    private void OnContactBegin(Contact contact)
    {
        Rigidbody? car = contact.OtherBody;
        if (car == null || car.IsKinematic || contact.Points.Count == 0 || car.Mass <= 0f)
        {
            return;
        }
        Item? item = Nearest(contact.Points[0].Point);
        if (item == null)
        {
            return;
        }
        // What the solver took from the car along the contact this step: its speed into the prop.
        float impact = contact.NormalImpulse / car.Mass;
        bool now = item.IsDown && item.m_downAt == Time.FixedTime;
        if (!now && (item.IsDown || impact < KnockSpeed))
        {
            return;
        }
        // The contact normal points from the car into the prop: the way the car was going. It keeps going.
        Vector3 push = contact.Normal with { Y = 0f };
        if (push.LengthSquared() < 1e-6f)
        {
            return;
        }
        push = Vector3.Normalize(push);
        car.AddVelocityChange(push * (impact * (1f - SpeedLost)));
        if (!now)
        {
            KnockOver(item, push);
        }
    }

    private Item? Nearest(Vector3 point)
    {
        Item? best = null;
        float bestDistance = float.MaxValue;
        foreach (Item item in m_items)
        {
            float d = Vector2.DistanceSquared(new Vector2(item.Base.X, item.Base.Z), new Vector2(point.X, point.Z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = item;
            }
        }
        return bestDistance < 4f ? best : null;
    }

    /// <summary>
    /// Knocks over every standing prop whose box a car's body box (<paramref name="centre"/> and <paramref name="halfSize"/>
    /// in the car's frame) reaches, falling the way the car goes.
    /// </summary>
    public void KnockUnder(Transform car, Vector3 centre, Vector3 halfSize, Vector3 velocity)
    {
        Vector3 way = Vector3.Normalize(velocity with { Y = 0f });
        for (int i = 0; i < m_items.Count; i++)
        {
            Item item = m_items[i];
            if (item.IsDown)
            {
                continue;
            }
            Vector3 local = car.InverseTransformPoint(item.BoxCentre) - centre;
            float radius = MathF.Max(item.BoxSize.X, item.BoxSize.Z) * 0.5f;
            if (MathF.Abs(local.X) < halfSize.X + radius && MathF.Abs(local.Z) < halfSize.Z + radius && MathF.Abs(local.Y) < halfSize.Y + item.BoxSize.Y * 0.5f)
            {
                KnockOver(item, way);
            }
        }
    }

    /// <summary>Knocks a prop over, falling along a horizontal direction; the collider loses it at once.</summary>
    public void KnockOver(Item item, Vector3 direction)
    {
        if (item.IsDown)
        {
            return;
        }
        item.IsDown = true;
        m_down.Add(item);
        item.m_downAt = Time.FixedTime;
        item.m_fallAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        Hide(item);
        item.m_debris = Debris(item);
        Rebuild();
        Knocked?.Invoke(item);
    }

    protected override void OnFrame()
    {
        if (m_down.Count == 0)
        {
            return;
        }
        Vector3? camera = Camera.Main?.Transform.Position;
        bool changed = false;
        // By index, from the end: a prop that stands again leaves the list.
        for (int i = m_down.Count - 1; i >= 0; i--)
        {
            Item item = m_down[i];
            float lying = Time.FixedTime - item.m_downAt;
            if (item.m_debris.IsAlive())
            {
                // It falls as a body would: slowly at first, faster as it goes.
                float t = MathF.Min(lying / k_fallTime, 1f);
                float angle = k_lyingAngle * t * t * MathF.PI / 180f;
                item.m_debris!.Transform.Rotation = Quaternion.CreateFromAxisAngle(item.m_fallAxis, angle);
            }
            bool far = camera is not { } at || Vector3.Distance(at, item.Base) > RespawnDistance;
            if (lying > RespawnTime && far)
            {
                StandUp(item);
                changed = true;
            }
        }
        if (changed)
        {
            Rebuild();
        }
    }

    private void StandUp(Item item)
    {
        item.IsDown = false;
        m_down.Remove(item);
        if (item.m_debris.IsAlive())
        {
            SceneObject.Destroy(item.m_debris);
        }
        item.m_debris = null;
        foreach ((Mesh mesh, int start, Vector3[] original) in item.m_hidden ?? [])
        {
            Vector3[] vertices = mesh.Vertices;
            Array.Copy(original, 0, vertices, start, original.Length);
            mesh.Vertices = vertices;
        }
        item.m_hidden = null;
        if (item.m_pieceHidden && item.Piece.IsAlive())
        {
            item.Piece!.SceneObject.SetActive(true);
        }
        item.m_pieceHidden = false;
    }

    /// <summary>Takes the prop out of the chunk's merged meshes: its vertices shrink to its foot. A placed object
    /// not merged (yet) is switched off instead.</summary>
    private static void Hide(Item item)
    {
        item.m_hidden = new();
        foreach (MeshRange range in item.Ranges)
        {
            IReadOnlyList<Mesh> built = range.Builder.Built;
            for (int m = range.From.Mesh; m <= range.To.Mesh && m < built.Count; m++)
            {
                Mesh mesh = built[m];
                int start = m == range.From.Mesh ? range.From.Vertex : 0;
                int end = m == range.To.Mesh ? range.To.Vertex : mesh.VertexCount;
                HideVertices(item, mesh, start, end);
            }
        }
        if (item.Piece.IsAlive())
        {
            if (item.MergedInto.IsAlive() && item.MergedInto!.Find(item.Piece!) is { } piece && item.MergedInto.GetComponent<MeshFilter>()?.SharedMesh is { } merged)
            {
                HideVertices(item, merged, piece.FirstVertex, piece.FirstVertex + piece.VertexCount);
            }
            else if (item.Piece!.SceneObject.ActiveSelf)
            {
                item.Piece.SceneObject.SetActive(false);
                item.m_pieceHidden = true;
            }
        }
    }

    private static void HideVertices(Item item, Mesh mesh, int start, int end)
    {
        if (end <= start || end > mesh.VertexCount)
        {
            return;
        }
        Vector3[] vertices = mesh.Vertices;
        item.m_hidden!.Add((mesh, start, vertices[start..end]));
        Array.Fill(vertices, item.Base, start, end - start);
        mesh.Vertices = vertices;
    }

    /// <summary>The prop alone, as a piece turning about its foot.</summary>
    private SceneObject? Debris(Item item)
    {
        if (m_materials == null)
        {
            return null;
        }
        var root = new SceneObject(item.Kind + " (knocked over)");
        root.Transform.SetParent(Transform, keepWorldPose: false);
        root.Transform.Position = item.Base;
        var detail = new CityMeshBuilder(item.Kind + " Debris");
        var glow = new CityMeshBuilder(item.Kind + " Debris Glow");
        item.Draw(detail, glow);
        Part(root, detail, m_materials.Palette, item.Base);
        Part(root, glow, m_materials.Glow, item.Base);
        return root;
    }

    private static void Part(SceneObject root, CityMeshBuilder builder, Material material, Vector3 origin)
    {
        foreach (Mesh mesh in builder.Build())
        {
            var part = new SceneObject(mesh.Name);
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = -origin;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
        }
    }
}
