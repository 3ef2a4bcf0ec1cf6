/*
 * Build runs one pass over a finished CityLayout in two phases. First the drawing methods add
 * geometry to the mesh builders of an 8 by 8 grid of chunks and queue collision boxes and street
 * furniture in dictionaries keyed by chunk. Then BuildColliders turns those queues into colliders,
 * the chunks make their scene objects, and the sea and the culling grid are added. ChunkAt ties
 * the phases together, since it decides which chunk owns a piece. The materials and the collision
 * root must exist before drawing starts, and drawing has to be finished before the second phase.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Content.Vehicles;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// Turns the city's plan into the scene: merged meshes per chunk and material (ground, kerbs and
/// pavements, facades, roofs, markings, lamps, trees, landmarks), the colliders on the named layers
/// (roads, kerbs and pavements drivable; buildings, walls, posts and trunks solid) and the chunk grid
/// that culls and thins the city by distance.
/// </summary>
public sealed class CityBuilder
{
    /// <summary>
    /// The low x and z corner of the chunk grid. Column c covers x from Origin + c * ChunkSize up
    /// to the next column's start, and rows do the same along z.
    /// </summary>
    public const float Origin = -WorldHalf;
    public const int ChunkCount = 8;
    /// <summary>
    /// The world is 2 * WorldHalf across and split in eight, so a chunk is a quarter of WorldHalf
    /// wide. SeaWall also cuts its pieces to this length.
    /// </summary>
    public const float ChunkSize = 2f * WorldHalf / ChunkCount;
    /// <summary>
    /// Painted lines lie 2 cm above the surface they mark; on the same plane the two faces would
    /// flicker through each other.
    /// </summary>
    public const float MarkingLift = 0.02f;

    private static readonly Colour32 s_asphalt = new(62, 64, 68);
    private static readonly Colour32 s_ringAsphalt = new(56, 58, 62);
    private static readonly Colour32 s_pavement = new(150, 147, 140);
    private static readonly Colour32 s_kerb = new(178, 176, 170);
    private static readonly Colour32 s_grass = new(92, 138, 64);
    private static readonly Colour32 s_parkGrass = new(86, 146, 60);
    private static readonly Colour32 s_white = new(236, 236, 228);
    private static readonly Colour32 s_yellow = new(230, 190, 60);
    private static readonly Colour32 s_water = new(44, 92, 120);
    private static readonly Colour32 s_concrete = new(146, 144, 138);
    private static readonly Colour32 s_lampPole = new(70, 74, 80);
    private static readonly Colour32 s_lampLight = new(255, 244, 200);
    private static readonly Colour32 s_trunk = new(104, 76, 52);
    private static readonly Colour32[] s_leaves = [new(64, 118, 52), new(78, 130, 58), new(56, 104, 48), new(92, 136, 60)];
    /// <summary>
    /// Three colours against the four of s_leaves. A tree's pick is made for s_leaves, so it is
    /// wrapped by this array's length before use: pick 3 gives colour 0.
    /// </summary>
    private static readonly Colour32[] s_broadLeaves = [new(84, 140, 56), new(104, 150, 60), new(72, 128, 64)];
    /// <summary>
    /// Shared by the containers in the docks and the cargo of the ship. Both index by the array's
    /// length, so adding a colour changes which colour existing containers get.
    /// </summary>
    private static readonly Colour32[] s_containerColours = [new(180, 60, 48), new(40, 96, 160), new(60, 130, 80), new(200, 150, 40), new(140, 140, 150), new(150, 80, 40)];

    private readonly CityLayout m_layout;
    private readonly CityChunk[,] m_chunks = new CityChunk[ChunkCount, ChunkCount];
    private readonly int m_drivable;
    private readonly int m_solid;
    /// <summary>
    /// Parent of the colliders. It is null until Build makes it, and BoxSolid and BuildColliders
    /// use it without a check.
    /// </summary>
    private SceneObject? m_collision;
    /// <summary>
    /// Filled by Sea during Ground and turned into objects at the end of Build, outside the chunks.
    /// </summary>
    private CityMeshBuilder? m_sea;
    /// <summary>
    /// Boxes waiting to become colliders. A mesh collider has one layer and one material, so both
    /// are in the key beside the chunk. Solid fills it and BuildColliders empties it.
    /// </summary>
    private readonly Dictionary<(int Chunk, int Layer, PhysicsMaterial? Material), (List<Vector3> Vertices, List<int> Indices)> m_solids = new();
    /// <summary>
    /// Lamps and trees by chunk index, gathered by Furniture until BuildColliders makes one
    /// StreetFurniture per chunk from them.
    /// </summary>
    private readonly Dictionary<int, List<StreetFurniture.Item>> m_furniture = new();
    /// <summary>
    /// Outlives m_furniture because the sets are made in BuildColliders but get their materials
    /// later in Build.
    /// </summary>
    private readonly List<StreetFurniture> m_furnitureSets = new();
    /// <summary>
    /// Meshes by shape name. PropMesh draws a shape once, so two shapes that differ in geometry or
    /// colour need different names.
    /// </summary>
    private readonly Dictionary<string, Mesh> m_propMeshes = new();
    /// <summary>
    /// Set at the start of Build. Lamps, trees and containers read it while they are being placed,
    /// so it can't wait until the chunks are built.
    /// </summary>
    private CityMaterials m_materials = null!;

    /// <summary>
    /// Makes the empty chunks and looks up the two collision layers, so the layers must be defined
    /// before a builder is constructed.
    /// </summary>
    public CityBuilder(CityLayout layout)
    {
        m_layout = layout;
        for (int c = 0; c < ChunkCount; c++)
        {
            for (int r = 0; r < ChunkCount; r++)
            {
                // The index flattens column and row into one key: column 2, row 3 gives 2 * 8 + 3
                // = 19. The collider dictionaries use it.
                m_chunks[c, r] = new CityChunk(c, r) { Index = c * ChunkCount + r };
            }
        }
        m_drivable = Layers.NameToLayer("DrivableCollision");
        m_solid = Layers.NameToLayer("WorldCollision");
        // A negative number means that the layer name is unknown. Stopping here gives a clear
        // message instead of colliders on a layer that doesn't exist.
        if (m_drivable < 0 || m_solid < 0)
        {
            throw new InvalidOperationException("the physics layers \"DrivableCollision\" and \"WorldCollision\" are not defined; start the physics system first");
        }
    }

    public CityLayout Layout => m_layout;

    /// <summary>
    /// Column by column, which is also the order of the chunks' indices. The chunks exist from the
    /// constructor on, but hold no geometry until Build has drawn into them.
    /// </summary>
    public IEnumerable<CityChunk> Chunks => m_chunks.Cast<CityChunk>();

    /// <summary>Builds the whole city under a "City" root and returns the root.</summary>
    public SceneObject Build()
    {
        // Call Build once per builder: the chunks come from the constructor, so a second call
        // would draw into the same ones again.
        var root = new SceneObject("City");
        m_materials = new CityMaterials();
        m_collision = new SceneObject("City Collision");
        m_collision.Transform.SetParent(root.Transform, keepWorldPose: false);

        // Ground has to follow the creation of the collision root, since its large boxes are
        // parented there at once. It also lays the sea wall and the sea.
        Ground();
        foreach (Block block in m_layout.Blocks)
        {
            BuildBlock(block);
        }
        StreetMarkings();
        Ring();
        Harbour();
        foreach (Building building in m_layout.Buildings)
        {
            BuildBuilding(building);
        }
        foreach (Prop lamp in m_layout.Lamps)
        {
            Lamp(lamp);
        }
        foreach (Prop tree in m_layout.Trees)
        {
            Tree(tree);
        }
        foreach (Prop container in m_layout.Containers)
        {
            Container(container);
        }
        foreach (Lot lot in m_layout.Lots)
        {
            LotMarkings(lot);
        }
        Roundabout(new Vector3(0f, 0f, 0f));
        // The landmarks are placed by name, so the layout must have named blocks for the plaza,
        // the stadium, the garage and the lake.
        Tower(m_layout.Named["Plaza"]);
        Stadium(m_layout.Named["Stadium"]);
        Garage(m_layout.Named["Garage"]);
        LakeBridge(m_layout.Named["Lake"]);
        ShopSign(m_layout.ClothesShop, "CLOTHES", new Colour32(40, 90, 170));

        // Runs after the last call to Solid and Furniture. A box queued later would stay in the
        // dictionary and get no collider.
        BuildColliders();
        CityMaterials materials = m_materials;
        var chunks = new SceneObject("City Chunks");
        chunks.Transform.SetParent(root.Transform, keepWorldPose: false);
        foreach (CityChunk chunk in m_chunks)
        {
            chunk.Build(chunks.Transform, materials);
        }
        // The sets were created in BuildColliders; this hands them the same materials that the
        // chunks were built with.
        foreach (StreetFurniture set in m_furnitureSets)
        {
            set.SetMaterials(materials);
        }
        // The builder returns a list of meshes, so there is one object for each. If no sea was
        // drawn, the empty list skips the loop.
        foreach (Mesh mesh in m_sea?.Build() ?? [])
        {
            var sea = new SceneObject(mesh.Name);
            sea.Transform.SetParent(root.Transform, keepWorldPose: false);
            var renderer = sea.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = materials.Palette;
            renderer.ShadowCasting = ShadowCasting.Off;
        }
        // The grid component comes last, when the chunks it is given have been built.
        var grid = root.AddComponent<CityChunkGrid>();
        grid.SetChunks(Chunks);
        return root;
    }

    /// <summary>
    /// Finds the chunk that holds a point. A point on a line between two chunks goes to the higher
    /// one: x = 0 gives column 4. The clamp matters at the edge, where x = WorldHalf works out as 8
    /// and is brought back to 7; points outside the world likewise go to the nearest border chunk.
    /// </summary>
    private CityChunk ChunkAt(float x, float z)
    {
        int c = Math.Clamp((int)MathF.Floor((x - Origin) / ChunkSize), 0, ChunkCount - 1);
        int r = Math.Clamp((int)MathF.Floor((z - Origin) / ChunkSize), 0, ChunkCount - 1);
        return m_chunks[c, r];
    }

    /// <summary>An upward rectangle cut along the chunk lines, each piece in its own chunk's base mesh.</summary>
    private void FlatAcross(float x0, float z0, float x1, float z1, float y, Colour32 colour)
    {
        for (int c = 0; c < ChunkCount; c++)
        {
            // The overlap of the rectangle and this column. It comes out empty or reversed when
            // they don't meet, and the test below then skips the column.
            float cx0 = MathF.Max(x0, Origin + c * ChunkSize), cx1 = MathF.Min(x1, Origin + (c + 1) * ChunkSize);
            if (cx1 <= cx0)
            {
                continue;
            }
            for (int r = 0; r < ChunkCount; r++)
            {
                float cz0 = MathF.Max(z0, Origin + r * ChunkSize), cz1 = MathF.Min(z1, Origin + (r + 1) * ChunkSize);
                if (cz1 > cz0)
                {
                    m_chunks[c, r].BaseMesh.Flat(cx0, cz0, cx1, cz1, y, colour);
                }
            }
        }
    }

    /// <summary>
    /// A solid box of the city, gathered with the others of its chunk and layer into one static triangle
    /// mesh: a few dozen colliders for the whole city instead of thousands.
    /// </summary>
    private void Solid(string name, Vector3 centre, Vector3 size, int layer, float yaw = 0f, PhysicsMaterial? material = null)
    {
        // The name is there to label the call for a reader. A merged mesh has no object per box
        // that could carry it.
        _ = name;
        // The centre decides the chunk and the box isn't cut, so a long box such as the quay's
        // goes whole into one chunk's collider.
        CityChunk chunk = ChunkAt(centre.X, centre.Z);
        // Drivable ground is pavement and solid obstacles are walls unless said otherwise: every collider of the city
        // carries a material the cars' ground table knows.
        material ??= layer == m_drivable ? GroundMaterials.Pavement : GroundMaterials.Wall;
        // The first box with a given chunk, layer and material starts a new pair of lists; later
        // ones are appended to it.
        if (!m_solids.TryGetValue((chunk.Index, layer, material), out var soup))
        {
            soup = (new List<Vector3>(), new List<int>());
            m_solids[(chunk.Index, layer, material)] = soup;
        }
        AddBox(soup.Vertices, soup.Indices, centre, size, yaw);
    }

    /// <summary>Appends a box's eight corners and twelve triangles to a triangle soup.</summary>
    public static void AddBox(List<Vector3> vertices, List<int> indices, Vector3 centre, Vector3 size, float yaw)
    {
        // The yaw is in radians about the vertical axis and turns the box about its own centre.
        // The size is the full extent, because the corners below lie at plus and minus one half of
        // it.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // Indices are relative to the box's own corners. For the second box in a list this is 8,
        // so the triangle 0, 2, 3 becomes 8, 10, 11.
        int first = vertices.Count;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner: 1 for high x, 2 for high y, 4 for high z. Corner 5
            // is thus high x, low y, high z. s_boxTriangles relies on this numbering.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            vertices.Add(centre + Vector3.Transform(corner, turn));
        }
        foreach (int index in s_boxTriangles)
        {
            indices.Add(first + index);
        }
    }

    /// <summary>
    /// Two triangles a side, in the order low z, high z, low y, high y, low x, high x. The corners
    /// are ordered so that (second - first) x (third - first) points out of the box; changing the
    /// order of one triangle turns it inside out.
    /// </summary>
    private static readonly int[] s_boxTriangles =
    [
        0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
        2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
    ];

    /// <summary>
    /// Turns the queued boxes and furniture into scene objects under the collision root, then
    /// empties both queues. It needs m_collision to be set and the drawing methods to have run.
    /// </summary>
    private void BuildColliders()
    {
        foreach (((int chunk, int layer, PhysicsMaterial? material), (List<Vector3> vertices, List<int> indices)) in m_solids)
        {
            var shape = new SceneObject("Collision " + chunk + " " + Layers.LayerToName(layer) + " " + material?.Name) { Layer = layer };
            shape.Transform.SetParent(m_collision!.Transform, keepWorldPose: false);
            var collider = shape.AddComponent<MeshCollider>();
            collider.Mesh = new TriangleMesh(vertices, indices);
            collider.Material = material;
        }
        // Drops the dictionary's entries without clearing the lists themselves, which were handed
        // to the triangle meshes.
        m_solids.Clear();
        // One component for the whole city, told of each furniture set as it is made.
        RemoteCarKnocks remote = m_collision!.AddComponent<RemoteCarKnocks>();
        foreach ((int chunk, List<StreetFurniture.Item> items) in m_furniture)
        {
            var shape = new SceneObject("Street Furniture " + chunk) { Layer = m_solid };
            shape.Transform.SetParent(m_collision!.Transform, keepWorldPose: false);
            var set = shape.AddComponent<StreetFurniture>();
            foreach (StreetFurniture.Item item in items)
            {
                set.Add(item);
            }
            // Called once after the last item has been added, not per item.
            set.Rebuild();
            m_furnitureSets.Add(set);
            remote.Add(set);
        }
        m_furniture.Clear();
    }

    /// <summary>
    /// A lamp post or tree: an object of its own under its chunk's street props (merged with them when the scene starts;
    /// <paramref name="drawShape"/> draws its shape about its foot), what it lights or shows from afar drawn into the
    /// chunk's meshes (<paramref name="drawChunk"/>: glow, crowns), and its collider one of the chunk's street
    /// furniture. <paramref name="draw"/> draws it whole where it stands, for the piece that falls when it is knocked.
    /// </summary>
    private void Furniture(string kind, Prop prop, Vector3 boxCentre, Vector3 boxSize, Func<CityChunk, Transform> under,
        (string Name, float Yaw, float Scale, Action<CityMeshBuilder> Draw) shape, Action<CityMeshBuilder, CityMeshBuilder> drawChunk,
        Action<Prop, CityMeshBuilder, CityMeshBuilder> draw)
    {
        CityChunk chunk = ChunkAt(prop.Position.X, prop.Position.Z);
        // The marks before and after drawChunk bracket the glow geometry that this prop adds to
        // the shared mesh, so the item knows which part is its own. Nothing else may draw into the
        // glow mesh between them. A tree draws no glow, so its range is empty.
        var glowFrom = chunk.GlowMesh.Mark;
        drawChunk(chunk.GlowMesh, chunk.CrownMesh);
        // The shape is drawn about its foot at the origin, and the placed object supplies
        // position, yaw and scale. What drawChunk draws gets no such transform and must use world
        // positions.
        MeshFilter piece = PlaceProp(kind, under(chunk), PropMesh(shape.Name, shape.Draw), prop.Position, shape.Yaw, shape.Scale);
        var item = new StreetFurniture.Item
        {
            Kind = kind,
            Base = prop.Position,
            BoxCentre = boxCentre,
            BoxSize = boxSize,
            Ranges = [new(chunk.GlowMesh, glowFrom, chunk.GlowMesh.Mark)],
            Piece = piece,
            MergedInto = chunk.StreetPropsMerge,
            Draw = (detail, glow) => draw(prop, detail, glow),
        };
        if (!m_furniture.TryGetValue(chunk.Index, out List<StreetFurniture.Item>? items))
        {
            m_furniture[chunk.Index] = items = new();
        }
        items.Add(item);
    }

    /// <summary>One mesh per prop shape, drawn about its foot, shared by every prop of that shape.</summary>
    private Mesh PropMesh(string shape, Action<CityMeshBuilder> draw)
    {
        // The draw action runs for the first prop of a shape; later props get that mesh whatever
        // action they pass. The name must therefore carry everything that changes the result.
        if (!m_propMeshes.TryGetValue(shape, out Mesh? mesh))
        {
            var builder = new CityMeshBuilder(shape);
            draw(builder);
            // Takes the first mesh of the builder's list, so a prop shape has to draw something
            // and fit in a single mesh.
            m_propMeshes[shape] = mesh = builder.Build()[0];
        }
        return mesh;
    }

    /// <summary>A placed prop: its own object at the prop's foot, turned by its yaw, carrying <see cref="PropInstance"/>.</summary>
    private MeshFilter PlaceProp(string kind, Transform under, Mesh mesh, Vector3 at, float yaw, float scale)
    {
        var placed = new SceneObject(kind);
        placed.Transform.SetParent(under, keepWorldPose: false);
        // The position is local to the parent, unlike the colliders, which Furniture and Container
        // give in world coordinates.
        placed.Transform.LocalPosition = at;
        placed.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // The same scale on the three axes, so proportions and the yaw are kept.
        placed.Transform.LocalScale = new Vector3(scale);
        placed.AddComponent<PropInstance>();
        var filter = placed.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = placed.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = m_materials.Palette;
        renderer.ShadowCasting = ShadowCasting.On;
        return filter;
    }

    /// <summary>A box collider of its own, for the few large pieces (the ground, the world's edge).</summary>
    private void BoxSolid(string name, Vector3 centre, Vector3 size, int layer, float yaw = 0f, PhysicsMaterial? material = null)
    {
        var shape = new SceneObject(name) { Layer = layer };
        shape.Transform.SetParent(m_collision!.Transform, keepWorldPose: false);
        // Takes a world position, unlike Solid's merged boxes, which live as vertices under an
        // unmoved object.
        shape.Transform.Position = centre;
        if (yaw != 0f)
        {
            shape.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        var box = shape.AddComponent<BoxCollider>();
        box.Size = size;
        // Passed on as given. Solid fills in a default material but this method doesn't, so
        // callers name one.
        box.Material = material;
    }

    /// <summary>
    /// Covers the land with rectangles at height 0 that meet edge to edge, so no two faces share a
    /// plane. They leave a hole from -g to HarbourEastX and from HarbourSouthZ to -g, which Harbour
    /// fills with the quay and the basin; moving either edge means changing both methods.
    /// </summary>
    private void Ground()
    {
        float g = GridHalf + AvenueWidth / 2f, w = WorldHalf;
        FlatAcross(-g, -g, g, g, 0f, s_asphalt);
        FlatAcross(-w, g, w, w, 0f, s_grass);
        FlatAcross(-w, -g, -g, g, 0f, s_grass);
        FlatAcross(g, -g, w, g, 0f, s_grass);
        // South of the grid: grass round the harbour basin and its quay.
        FlatAcross(-w, -w, w, HarbourSouthZ, 0f, s_grass);
        FlatAcross(-w, HarbourSouthZ, -g, -g, 0f, s_grass);
        FlatAcross(HarbourEastX, HarbourSouthZ, w, -g, 0f, s_grass);
        // Grass everywhere a centimetre down, the grid's asphalt over it; the ring and connectors stand proud of both.
        BoxSolid("Grass", new Vector3(0f, -0.51f, 0f), new Vector3(2f * w + 40f, 1f, 2f * w + 40f), m_drivable, material: GroundMaterials.Grass);
        // Centred at -0.5 and 1 m thick, so its top is at 0. The grass box is centred at -0.51 and
        // ends at -0.01, which is why the road is the upper surface within the grid and grass
        // outside it.
        BoxSolid("Streets", new Vector3(0f, -0.5f, 0f), new Vector3(2f * g, 1f, 2f * g), m_drivable, material: GroundMaterials.Road);
        // The city ends at the sea: a sea wall round the world's edge keeps cars on the land, the water beyond.
        SeaWall();
    }

    /// <summary>
    /// The height of the wall as drawn, coping included. The collider has its own height in
    /// SeaWall.
    /// </summary>
    public const float SeaWallHeight = 1.2f;
    /// <summary>
    /// Measured inwards from WorldHalf, so the outer face stands on the world's edge.
    /// </summary>
    public const float SeaWallThickness = 0.8f;

    /// <summary>
    /// The world's edge: a concrete sea wall with a dark coping along all four sides (its face dropping to the sea on
    /// the outside), its collider a little taller than it is, and the sea from it to the horizon.
    /// </summary>
    private void SeaWall()
    {
        float w = WorldHalf, t = SeaWallThickness, h = SeaWallHeight;
        // Pale stone, so that it reads as a wall in the shade of its inland face too; a darker coping on top.
        Colour32 stone = new(206, 202, 192), coping = new(120, 120, 122);
        for (int side = 0; side < 4; side++)
        {
            // Each side in chunk-long pieces, so that each piece is drawn and culled with the chunk it stands in.
            for (float a = -w; a < w; a += ChunkSize)
            {
                // Ends the last piece of a side at the corner instead of past it.
                float b = MathF.Min(a + ChunkSize, w);
                (Vector3 min, Vector3 max, Vector3 outer0, Vector3 outer1, Vector3 outward) = side switch
                {
                    0 => (new Vector3(w - t, 0f, a), new Vector3(w, h, b), new Vector3(w, 0f, a), new Vector3(w, 0f, b), Vector3.UnitX),
                    1 => (new Vector3(-w, 0f, a), new Vector3(-w + t, h, b), new Vector3(-w, 0f, b), new Vector3(-w, 0f, a), -Vector3.UnitX),
                    2 => (new Vector3(a, 0f, w - t), new Vector3(b, h, w), new Vector3(b, 0f, w), new Vector3(a, 0f, w), Vector3.UnitZ),
                    _ => (new Vector3(a, 0f, -w), new Vector3(b, h, -w + t), new Vector3(a, 0f, -w), new Vector3(b, 0f, -w), -Vector3.UnitZ),
                };
                Vector3 centre = (min + max) / 2f;
                // Looks up the chunk one metre inland of the piece's centre. Pieces start on chunk
                // lines, so the centre is halfway along a chunk and the piece belongs to the
                // border chunk beside it.
                CityMeshBuilder mesh = ChunkAt(centre.X - outward.X, centre.Z - outward.Z).BaseMesh;
                // The stone stops 0.15 m below the top and the coping fills the rest: with a
                // height of 1.2 m, stone up to 1.05 and coping from there to 1.2.
                mesh.Box(min, max with { Y = h - 0.15f }, stone);
                mesh.Box(min with { Y = h - 0.15f }, max, coping);
                // The outer face runs on down to the water.
                Vector3 down = new(0f, WaterLevel - 0.3f, 0f);
                // Runs from ground level to 0.3 m below the water, so no gap shows at the
                // waterline. The order of outer0 and outer1 differs from side to side in the table
                // above to keep this face turned to the sea.
                mesh.Quad(outer0 + down, outer0, outer1, outer1 + down, stone);
            }
        }
        // One long box per side, centred at 0.8 and 1.6 m tall, which puts its top 0.4 m above the
        // drawn wall.
        foreach ((Vector3 c, Vector3 size) in new[]
        {
            (new Vector3(w - t / 2f, 0.8f, 0f), new Vector3(t, 1.6f, 2f * w)), (new Vector3(-w + t / 2f, 0.8f, 0f), new Vector3(t, 1.6f, 2f * w)),
            (new Vector3(0f, 0.8f, w - t / 2f), new Vector3(2f * w, 1.6f, t)), (new Vector3(0f, 0.8f, -w + t / 2f), new Vector3(2f * w, 1.6f, t)),
        })
        {
            BoxSolid("Edge", c, size, m_solid, material: GroundMaterials.Wall);
        }
        Sea();
    }

    /// <summary>How far the sea reaches from the city's edge: past the far plane and the fog, to the horizon.</summary>
    public const float SeaReach = 6000f;

    /// <summary>The open sea round the city, one mesh drawn from anywhere (not culled with the chunks).</summary>
    private void Sea()
    {
        // Four rectangles frame the city: two run the full width along the high and low z sides,
        // and two fill the gaps left at high and low x. The city's own square stays free of water,
        // so the harbour basin needs its own.
        float w = WorldHalf, r = WorldHalf + SeaReach, y = WaterLevel;
        var mesh = new CityMeshBuilder("Sea");
        mesh.Flat(-r, w, r, r, y, s_water);
        mesh.Flat(-r, -r, r, -w, y, s_water);
        mesh.Flat(w, -w, r, w, y, s_water);
        mesh.Flat(-r, -w, -w, w, y, s_water);
        m_sea = mesh;
    }

    /// <summary>A block's raised slab: pavement top at kerb height, bevelled kerb edge all round.</summary>
    private void Plinth(CityMeshBuilder mesh, float x0, float z0, float x1, float z1, Colour32 top, bool innerOnly = false)
    {
        // The foot is the 4 cm upright part of the kerb; the bevel covers the rest of the height
        // up to KerbHeight and leans in by KerbBevel.
        float h = KerbHeight, b = KerbBevel, foot = 0.04f;
        // With innerOnly set the top is left out and just the kerb edge is drawn. The caller then
        // has to cover the top itself.
        if (!innerOnly)
        {
            mesh.Flat(x0 + b, z0 + b, x1 - b, z1 - b, h, top);
        }
        // Each side: a short upright face, then the bevel up to the top.
        (Vector3 A, Vector3 B, Vector3 In)[] sides =
        [
            (new(x0, 0, z0), new(x1, 0, z0), new(0, 0, 1)),
            (new(x1, 0, z0), new(x1, 0, z1), new(-1, 0, 0)),
            (new(x1, 0, z1), new(x0, 0, z1), new(0, 0, -1)),
            (new(x0, 0, z1), new(x0, 0, z0), new(1, 0, 0)),
        ];
        foreach (var (a, e, inward) in sides)
        {
            Vector3 along = Vector3.Normalize(e - a);
            // Both ends are pulled in along the edge as well as across it, so neighbouring bevels
            // meet in a mitre. At the corner x0, z0 both sides arrive at x0 + b, z0 + b.
            Vector3 aIn = a + inward * b + along * b, eIn = e + inward * b - along * b;
            Vector3 lift = new(0, foot, 0), up = new(0, h, 0);
            mesh.Quad(a, a + lift, e + lift, e, s_kerb);
            mesh.Quad(a + lift, aIn + up, eIn + up, e + lift, s_kerb);
        }
    }

    /// <summary>
    /// Draws a block's slab and its surface into the chunk at the block's centre, then queues one
    /// drivable box for it. Buildings, lot lines and landmarks that stand on the block are added by
    /// other methods.
    /// </summary>
    private void BuildBlock(Block block)
    {
        CityChunk chunk = ChunkAt(block.Centre.X, block.Centre.Z);
        CityMeshBuilder mesh = chunk.BaseMesh;
        float p = Pavement;
        switch (block.Use)
        {
            case BlockUse.Park:
            case BlockUse.Lake:
            case BlockUse.Stadium:
            case BlockUse.Parking:
            case BlockUse.Plaza:
            {
                // These blocks lay a different surface inside the pavement, so the slab's single
                // top would share a plane with it; the edge is drawn alone here.
                Plinth(mesh, block.MinX, block.MinZ, block.MaxX, block.MaxZ, s_pavement, innerOnly: true);
                float b = KerbBevel, h = KerbHeight;
                // Pavement ring, then the inside in the block's own surface (no two faces on one plane).
                mesh.Flat(block.MinX + b, block.MinZ + b, block.MaxX - b, block.MinZ + p, h, s_pavement);
                mesh.Flat(block.MinX + b, block.MaxZ - p, block.MaxX - b, block.MaxZ - b, h, s_pavement);
                mesh.Flat(block.MinX + b, block.MinZ + p, block.MinX + p, block.MaxZ - p, h, s_pavement);
                mesh.Flat(block.MaxX - p, block.MinZ + p, block.MaxX - b, block.MaxZ - p, h, s_pavement);
                Colour32 inside = block.Use switch
                {
                    BlockUse.Parking => new Colour32(78, 80, 84),
                    BlockUse.Plaza => new Colour32(190, 180, 160),
                    BlockUse.Stadium => new Colour32(150, 148, 142),
                    _ => s_parkGrass,
                };
                // The lake and the park split the inside into several rectangles of their own. The
                // other uses fill it with one.
                if (block.Use == BlockUse.Lake)
                {
                    Lake(block, inside);
                }
                else if (block.Use == BlockUse.Park)
                {
                    ParkPaths(block, inside);
                }
                else
                {
                    mesh.Flat(block.MinX + p, block.MinZ + p, block.MaxX - p, block.MaxZ - p, h, inside);
                }
                break;
            }
            default:
                Plinth(mesh, block.MinX, block.MinZ, block.MaxX, block.MaxZ, block.District == CityDistrict.Docks ? s_concrete : s_pavement);
                break;
        }
        // The collider is a plain box of the block's full size and KerbHeight tall, without the
        // bevel. Its one material holds for the whole block, so a park's pavement counts as grass
        // too.
        Solid("Block " + block.Column + "," + block.Row, new Vector3(block.Centre.X, KerbHeight / 2f, block.Centre.Z),
            new Vector3(block.MaxX - block.MinX, KerbHeight, block.MaxZ - block.MinZ), m_drivable, material: block.Use switch
            {
                BlockUse.Park or BlockUse.Lake => GroundMaterials.Grass,
                BlockUse.Parking => GroundMaterials.Road,
                _ => GroundMaterials.Pavement,
            });
    }

    private void ParkPaths(Block block, Colour32 grass)
    {
        CityMeshBuilder mesh = ChunkAt(block.Centre.X, block.Centre.Z).BaseMesh;
        // Half the width of a path, so the paths are 5 m wide.
        float p = Pavement, h = KerbHeight, cx = block.Centre.X, cz = block.Centre.Z, half = 2.5f;
        Colour32 path = new(200, 186, 150);
        // Two crossing gravel paths split the lawn into four.
        mesh.Flat(block.MinX + p, block.MinZ + p, cx - half, cz - half, h, grass);
        mesh.Flat(cx + half, block.MinZ + p, block.MaxX - p, cz - half, h, grass);
        mesh.Flat(block.MinX + p, cz + half, cx - half, block.MaxZ - p, h, grass);
        mesh.Flat(cx + half, cz + half, block.MaxX - p, block.MaxZ - p, h, grass);
        // This path runs unbroken from side to side. The other one is drawn in two pieces that
        // stop at it, so the crossing isn't covered twice.
        mesh.Flat(block.MinX + p, cz - half, block.MaxX - p, cz + half, h, path);
        mesh.Flat(cx - half, block.MinZ + p, cx + half, cz - half, h, path);
        mesh.Flat(cx - half, cz + half, cx + half, block.MaxZ - p, h, path);
    }

    private void Lake(Block block, Colour32 grass)
    {
        CityMeshBuilder mesh = ChunkAt(block.Centre.X, block.Centre.Z).BaseMesh;
        float p = Pavement, h = KerbHeight;
        // The water starts 14 m in from the block's edges. The lawn strips fill what lies between
        // the pavement and this line, so Pavement must stay below 14 m and the block must be more
        // than 28 m each way.
        float lx0 = block.MinX + 14f, lx1 = block.MaxX - 14f, lz0 = block.MinZ + 14f, lz1 = block.MaxZ - 14f;
        mesh.Flat(block.MinX + p, block.MinZ + p, block.MaxX - p, lz0, h, grass);
        mesh.Flat(block.MinX + p, lz1, block.MaxX - p, block.MaxZ - p, h, grass);
        mesh.Flat(block.MinX + p, lz0, lx0, lz1, h, grass);
        mesh.Flat(lx1, lz0, block.MaxX - p, lz1, h, grass);
        // The water stands just below the lawn, inside a low stone rim, so it shows from the road.
        const float water = 0.05f, rim = 0.2f, rimWidth = 0.6f;
        // The water spans the full rectangle and the rim's boxes stand on its margin, so there is
        // no seam between them.
        mesh.Flat(lx0, lz0, lx1, lz1, water, s_water);
        // The stone rim: a low wall round the water, its inner face running down to the water.
        mesh.Box(new Vector3(lx0, water, lz0), new Vector3(lx1, h + rim, lz0 + rimWidth), s_concrete);
        mesh.Box(new Vector3(lx0, water, lz1 - rimWidth), new Vector3(lx1, h + rim, lz1), s_concrete);
        // The last two rim walls start one rim width in, since the first two already cover the
        // corners.
        mesh.Box(new Vector3(lx0, water, lz0 + rimWidth), new Vector3(lx0 + rimWidth, h + rim, lz1 - rimWidth), s_concrete);
        mesh.Box(new Vector3(lx1 - rimWidth, water, lz0 + rimWidth), new Vector3(lx1, h + rim, lz1 - rimWidth), s_concrete);
        // On the solid layer, not the drivable one, so a car is stopped at the rim. The box covers
        // the rim and the water together and is 1 m tall.
        Solid("Lake", new Vector3((lx0 + lx1) / 2f, 0.5f, (lz0 + lz1) / 2f), new Vector3(lx1 - lx0, 1f, lz1 - lz0), m_solid, material: GroundMaterials.Water);
    }

    private void LakeBridge(Block block)
    {
        // A white arch footbridge across the lake's middle: the park's landmark.
        CityMeshBuilder mesh = ChunkAt(block.Centre.X, block.Centre.Z).BaseMesh;
        // The lake is inset 14 m and the bridge ends 12 m from the block's edge, so it reaches 2 m
        // onto the lawn at both ends.
        float cx = block.Centre.X, cz = block.Centre.Z, half = (block.MaxZ - block.MinZ) / 2f - 12f;
        const int steps = 16;
        Colour32 white = new(232, 230, 222);
        for (int i = 0; i < steps; i++)
        {
            float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
            float z0 = cz - half + 2f * half * t0, z1 = cz - half + 2f * half * t1;
            // The deck follows half a sine wave: KerbHeight at the ends and 3.5 m more in the
            // middle, where t is 0.5 and the sine is 1. The quad below adds a further 0.3 m.
            float y0 = KerbHeight + 3.5f * MathF.Sin(MathF.PI * t0), y1 = KerbHeight + 3.5f * MathF.Sin(MathF.PI * t1);
            mesh.Quad(new Vector3(cx - 2f, y0 + 0.3f, z0), new Vector3(cx - 2f, y1 + 0.3f, z1), new Vector3(cx + 2f, y1 + 0.3f, z1), new Vector3(cx + 2f, y0 + 0.3f, z0), white);
            foreach (float side in new[] { -2.1f, 2.1f })
            {
                // The side arches use the same half wave with 6 m of rise, so they pull away from
                // the deck towards the middle. The bridge is drawn without a collider.
                float a0 = 6f * MathF.Sin(MathF.PI * t0), a1 = 6f * MathF.Sin(MathF.PI * t1);
                mesh.Box(new Vector3(cx + side - 0.15f, KerbHeight + a0 + 1f, MathF.Min(z0, z1)), new Vector3(cx + side + 0.15f, KerbHeight + MathF.Max(a0, a1) + 1.4f, MathF.Max(z0, z1)), white);
            }
        }
    }

    /// <summary>
    /// Marks each stretch of street between two neighbouring junctions, first the streets along z
    /// and then those along x, and after that builds and marks the connectors. Widths belong to the
    /// street with the same index in Xs or Zs.
    /// </summary>
    private void StreetMarkings()
    {
        float[] xs = m_layout.Xs, zs = m_layout.Zs;
        for (int i = 0; i < xs.Length; i++)
        {
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                // Starts and ends at the junction's edge, not its centre, by taking off half the
                // width of the crossing street. With crossings at 0 and 100 that are 14 m and 8 m
                // wide, the stretch runs from 7 to 96.
                float from = zs[j] + m_layout.ZWidths[j] / 2f, to = zs[j + 1] - m_layout.ZWidths[j + 1] / 2f;
                Segment(new Vector3(xs[i], 0f, from), new Vector3(xs[i], 0f, to), m_layout.XWidths[i]);
            }
        }
        for (int j = 0; j < zs.Length; j++)
        {
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                float from = xs[i] + m_layout.XWidths[i] / 2f, to = xs[i + 1] - m_layout.XWidths[i + 1] / 2f;
                Segment(new Vector3(from, 0f, zs[j]), new Vector3(to, 0f, zs[j]), m_layout.ZWidths[j]);
            }
        }
        // The four connectors out to the ring.
        float edge = GridHalf + AvenueWidth / 2f, ringInner = RingHalf - RingWidth / 2f;
        foreach (Vector3 dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Vector3 a = dir * edge, b = dir * ringInner;
            // The direction turned a quarter turn in the ground plane; the connector's width is
            // measured along it.
            Vector3 side = new(dir.Z, 0f, -dir.X);
            Vector3 mid = (a + b) / 2f;
            CityChunk chunk = ChunkAt(mid.X, mid.Z);
            Vector3 h = side * (AvenueWidth / 2f);
            Vector3 up = new(0, RingSurface, 0);
            Quad(chunk.BaseMesh, a - h + up, b - h + up, b + h + up, a + h + up, s_asphalt);
            // The directions lie along an axis, so one product gives the length and the other the
            // width. Some come out negative, and Abs makes them a valid size. Centred half a metre
            // below RingSurface and 1 m thick, the box has its top at the road.
            Solid("Connector", mid + new Vector3(0f, RingSurface - 0.5f, 0f), Abs(dir * (ringInner - edge) + side * AvenueWidth) + new Vector3(0f, 1f, 0f), m_drivable, material: GroundMaterials.Road);
            Segment(a + dir * 2f, b - dir * 2f, AvenueWidth, RingSurface, crossings: false);
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Markings of one street between two junctions: crossings and stop lines at both ends, a dashed
    /// centre line on streets, a double centre line and lane dashes on avenues, edge lines.
    /// </summary>
    private void Segment(Vector3 a, Vector3 b, float width, float surface = 0f, bool crossings = true)
    {
        float length = Vector3.Distance(a, b);
        // Crossings and stop lines take 7 m at both ends, so a shorter stretch would have less
        // than 2 m left for lines. It stays bare.
        if (length < 16f)
        {
            return;
        }
        Vector3 dir = (b - a) / length;
        Vector3 side = new(dir.Z, 0f, -dir.X);
        Vector3 mid = (a + b) / 2f;
        // The whole stretch goes into the chunk at its midpoint, even if its ends lie in others.
        CityMeshBuilder mesh = ChunkAt(mid.X, mid.Z).DetailMesh;
        float y = surface + MarkingLift;
        // Draws one painted strip. The along values are metres from a, across is the offset of the
        // strip's middle from the centre line, and half is half its width.
        void Stripe(float along0, float along1, float across, float half, Colour32 colour)
        {
            Vector3 p0 = a + dir * along0 + side * across + new Vector3(0, y, 0);
            Vector3 p1 = a + dir * along1 + side * across + new Vector3(0, y, 0);
            Vector3 s = side * half;
            Vector3[] quad = [p0 - s, p1 - s, p1 + s, p0 + s];
            // Faces up whichever way the street runs.
            if (Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]).Y < 0f)
            {
                mesh.Quad(quad[3], quad[2], quad[1], quad[0], colour);
            }
            else
            {
                mesh.Quad(quad[0], quad[1], quad[2], quad[3], colour);
            }
        }
        float start = 0f, end = length;
        if (crossings)
        {
            // Zebra crossings 1 m in from each junction, 3 m deep; a stop line behind each on the incoming side.
            for (float across = -width / 2f + 0.8f; across < width / 2f - 0.6f; across += 1.1f)
            {
                // Bars are 0.56 m wide and 1.1 m apart. The loop's limit keeps the middle of the
                // last bar at least 0.3 m inside the road's edge, so with half a bar's width of
                // 0.28 m it still ends on the asphalt.
                Stripe(1f, 4f, across + 0.3f, 0.28f, s_white);
                Stripe(length - 4f, length - 1f, across + 0.3f, 0.28f, s_white);
            }
            // Covers one half of the road, from 0.2 m off the edge to 0.2 m off the centre line.
            // The line at the other end covers the opposite half, since traffic reaches the two
            // junctions from opposite directions.
            Stripe(5f, 5.4f, -width / 4f, width / 4f - 0.2f, s_white);
            Stripe(length - 5.4f, length - 5f, width / 4f, width / 4f - 0.2f, s_white);
            // The long lines begin 2 m behind the crossing's 5 m mark, clear of the stop line.
            start = 7f;
            end = length - 7f;
        }
        if (width >= AvenueWidth)
        {
            Stripe(start, end, -0.18f, 0.08f, s_yellow);
            Stripe(start, end, 0.18f, 0.08f, s_yellow);
            // Dashes are 3 m long and repeat every 9 m; one that would reach the end is left out
            // instead of cut short.
            for (float s = start + 1f; s + 3f < end; s += 9f)
            {
                Stripe(s, s + 3f, -Lane, 0.07f, s_white);
                Stripe(s, s + 3f, Lane, 0.07f, s_white);
            }
        }
        else
        {
            // On a 40 m street the lines run from 7 to 33, so dashes start at 8, 15, 22 and 29,
            // and the last ends at 32.
            for (float s = start + 1f; s + 3f < end; s += 7f)
            {
                Stripe(s, s + 3f, 0f, 0.07f, s_white);
            }
        }
        Stripe(start, end, -width / 2f + 0.35f, 0.06f, s_white);
        Stripe(start, end, width / 2f - 0.35f, 0.06f, s_white);
    }

    /// <summary>
    /// Builds the ring road from a closed list of points: for each segment the asphalt, the lines,
    /// a collider and at intervals a pair of lamps. It calls Lamp, so it must run before
    /// BuildColliders.
    /// </summary>
    private void Ring()
    {
        List<Vector3> points = RingPoints(10f);
        float half = RingWidth / 2f, y = RingSurface;
        for (int i = 0; i < points.Count; i++)
        {
            // The indices wrap round, so the last segment joins the last point to the first.
            Vector3 a = points[i], b = points[(i + 1) % points.Count];
            Vector3 prev = points[(i + points.Count - 1) % points.Count], next = points[(i + 2) % points.Count];
            // Corners mitred between neighbouring segments, so the strip has no gaps on the curves.
            Vector3 na = Outward(prev, a, b), nb = Outward(a, b, next);
            Vector3 mid = (a + b) / 2f;
            CityChunk chunk = ChunkAt(mid.X, mid.Z);
            Vector3 lift = new(0, y, 0);
            // The next segment works out the same offset for the point b that this one does, so
            // both strips share those two corners exactly.
            Quad(chunk.BaseMesh, a - na * half + lift, b - nb * half + lift, b + nb * half + lift, a + na * half + lift, s_ringAsphalt);
            // Shoulder and lane lines, the double centre line, all in the near detail.
            Vector3 markLift = new(0, y + MarkingLift, 0);
            // Draws a line at a fixed offset from the centre of the road. A dashed line appears on
            // even segments and covers the first 45 percent of them, so the dash length follows
            // the spacing of the points.
            void Line(float offset, float halfWidth, Colour32 colour, bool dashed)
            {
                if (dashed && i % 2 == 1)
                {
                    return;
                }
                Vector3 a0 = a + na * (offset - halfWidth) + markLift, a1 = a + na * (offset + halfWidth) + markLift;
                Vector3 b0 = b + nb * (offset - halfWidth) + markLift, b1 = b + nb * (offset + halfWidth) + markLift;
                if (dashed)
                {
                    b0 = Vector3.Lerp(a0, b0, 0.45f);
                    b1 = Vector3.Lerp(a1, b1, 0.45f);
                }
                Quad(chunk.DetailMesh, a0, b0, b1, a1, colour);
            }
            Line(-0.2f, 0.09f, s_yellow, false);
            Line(0.2f, 0.09f, s_yellow, false);
            foreach (float s in new[] { -1f, 1f })
            {
                // Lane dashes lie one and two lanes out on both sides; the solid edge line lies
                // 0.2 m beyond the third lane.
                Line(s * Lane, 0.08f, s_white, true);
                Line(s * 2f * Lane, 0.08f, s_white, true);
                Line(s * (3f * Lane + 0.2f), 0.1f, s_white, false);
            }
            Vector3 dir = b - a;
            float length = dir.Length();
            // The box's local z axis is turned along the segment: a segment towards +x gives a yaw
            // of a quarter turn. The extra metre of length makes neighbouring boxes overlap by
            // about half a metre at the joints, which closes cracks on the curves.
            Solid("Ring", mid + new Vector3(0f, y - 0.5f, 0f), new Vector3(RingWidth, 1f, length + 1f), m_drivable, MathF.Atan2(dir.X, dir.Z), GroundMaterials.Road);
            // Lamps on both shoulders every other segment.
            if (i % 3 == 0)
            {
                // Reached for i = 0, 3, 6 and so on, so a pair of lamps stands at the start of
                // every third segment.
                foreach (float s in new[] { -1f, 1f })
                {
                    Vector3 at = a + na * s * (half + 1.2f);
                    // The negated offset points from the lamp back to the road. Sine and cosine of
                    // this yaw give the arm's direction in LampArm, so the arm hangs over the
                    // asphalt on both sides.
                    float yaw = MathF.Atan2(-na.X * s, -na.Z * s);
                    // The foot goes down to ground level, not the ring's surface. A scale of 1.3
                    // makes the post 7.5 * 1.3 = 9.75 m tall.
                    Lamp(new Prop(at with { Y = 0f }, yaw, 1.3f));
                }
            }
        }
    }

    /// <summary>
    /// The mitre offset at a point between two segments. The two normals are averaged and the
    /// result is lengthened by the cosine of half the turn, so the strip keeps its width: length 1
    /// on a straight, about 1.41 at a right angle. The floor of 0.5 caps it at 2 on sharper turns.
    /// The three points must be distinct, or normalising has no direction to work with.
    /// </summary>
    private static Vector3 Outward(Vector3 prev, Vector3 at, Vector3 next)
    {
        Vector3 d0 = Vector3.Normalize(at - prev), d1 = Vector3.Normalize(next - at);
        Vector3 n0 = new(-d0.Z, 0f, d0.X), n1 = new(-d1.Z, 0f, d1.X);
        Vector3 n = Vector3.Normalize(n0 + n1);
        return n / MathF.Max(0.5f, Vector3.Dot(n, n0));
    }

    /// <summary>An upward quad whatever the order of its corners round the edge.</summary>
    private static void Quad(CityMeshBuilder mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Colour32 colour)
    {
        // The first three corners tell which way the face looks; a negative y means down, and
        // reversing the order turns it over. The corners must still go round the edge, not across
        // it.
        if (Vector3.Cross(b - a, c - a).Y < 0f)
        {
            mesh.Quad(d, c, b, a, colour);
        }
        else
        {
            mesh.Quad(a, b, c, d, colour);
        }
    }

    /// <summary>
    /// Fills the gap that Ground leaves south of the grid: the quay, the basin with its water and
    /// walls, then the markings, the cranes and the ship. The positions are measured from the
    /// quay's edge, with the water on its low z side.
    /// </summary>
    private void Harbour()
    {
        float g = GridHalf + AvenueWidth / 2f;
        float x0 = -g, x1 = HarbourEastX, quay = QuayEdgeZ, south = HarbourSouthZ;
        CityMeshBuilder mesh = ChunkAt(-330f, -650f).BaseMesh;
        // The quay: a concrete apron along the docks' avenue, its edge dropping to the water.
        Plinth(mesh, x0, quay, x1, -g, s_concrete);
        // Given no material, so Solid makes it pavement as drivable ground.
        Solid("Quay", new Vector3((x0 + x1) / 2f, KerbHeight / 2f, (quay - g) / 2f), new Vector3(x1 - x0, KerbHeight, -g - quay), m_drivable);
        // The water is cut into lengths of up to 200 m, each drawn with the chunk at its middle,
        // so the basin isn't one piece in a single chunk.
        for (float x = x0; x < x1; x += 200f)
        {
            float xe = MathF.Min(x + 200f, x1);
            ChunkAt((x + xe) / 2f, -660f).BaseMesh.Flat(x, south, xe, quay, WaterLevel, s_water);
        }
        // Basin walls from the water up to the ground (and up to the quay top on its side).
        mesh.Quad(new Vector3(x0, WaterLevel, quay), new Vector3(x0, KerbHeight, quay), new Vector3(x1, KerbHeight, quay), new Vector3(x1, WaterLevel, quay), s_concrete);
        mesh.Quad(new Vector3(x1, WaterLevel, south), new Vector3(x1, 0f, south), new Vector3(x0, 0f, south), new Vector3(x0, WaterLevel, south), s_concrete);
        mesh.Quad(new Vector3(x0, WaterLevel, south), new Vector3(x0, 0f, south), new Vector3(x0, 0f, quay), new Vector3(x0, WaterLevel, quay), s_concrete);
        mesh.Quad(new Vector3(x1, WaterLevel, quay), new Vector3(x1, 0f, quay), new Vector3(x1, 0f, south), new Vector3(x1, WaterLevel, south), s_concrete);
        // A low wall along the quay edge and round the basin keeps cars out of the water.
        foreach ((Vector3 min, Vector3 max) in new[]
        {
            (new Vector3(x0, KerbHeight, quay), new Vector3(x1, KerbHeight + 0.7f, quay + 0.5f)),
            (new Vector3(x0, 0f, south - 0.5f), new Vector3(x1, 0.8f, south)),
            (new Vector3(x0 - 0.5f, 0f, south), new Vector3(x0, 0.8f, quay)),
            (new Vector3(x1, 0f, south), new Vector3(x1 + 0.5f, 0.8f, quay)),
        })
        {
            mesh.Box(min, max, s_concrete);
            // The collider matches the drawn wall, and as a solid box without a material it counts
            // as a wall.
            Solid("Harbour Wall", (min + max) / 2f, max - min, m_solid);
        }
        // Fills the basin from 0 to 1 m above ground on the solid layer, so the water is also
        // blocked for anything that gets past the low walls.
        Solid("Harbour", new Vector3((x0 + x1) / 2f, 0.5f, (quay + south) / 2f), new Vector3(x1 - x0, 1f, quay - south), m_solid, material: GroundMaterials.Water);
        // A yellow safety line along the edge, crane rails and bollards on the apron.
        float top = KerbHeight + MarkingLift;
        for (float x = x0 + 2f; x < x1 - 2f; x += 200f)
        {
            float xe = MathF.Min(x + 200f, x1 - 2f);
            ChunkAt((x + xe) / 2f, -615f).DetailMesh.Flat(x, quay + 1.2f, xe, quay + 1.45f, top, s_yellow);
            // The rails lie about 2.7 and 13.3 m from the edge. A crane stands 8 m in with its
            // legs 5 m to either side, at 3 and 13 m, so the rails pass under its feet; moving the
            // cranes means moving the rails.
            ChunkAt((x + xe) / 2f, -615f).DetailMesh.Flat(x, quay + 2.6f, xe, quay + 2.75f, top, new Colour32(70, 66, 60));
            ChunkAt((x + xe) / 2f, -615f).DetailMesh.Flat(x, quay + 13.2f, xe, quay + 13.35f, top, new Colour32(70, 66, 60));
        }
        for (float x = x0 + 6f; x < x1 - 4f; x += 14f)
        {
            ChunkAt(x, quay).DetailMesh.Cylinder(new Vector3(x, KerbHeight + 0.7f, quay + 0.9f), 0.22f, 0.26f, 0.5f, 6, new Colour32(40, 40, 44));
        }
        // Gantry cranes on the quay and a moored container ship: the docks read from afar.
        for (float x = x0 + 70f; x < x1 - 40f; x += 120f)
        {
            Crane(new Vector3(x, KerbHeight, quay + 8f));
        }
        // The ship floats 6 m on the far side of the basin's middle from the quay, with its origin
        // at the water level.
        Ship(new Vector3(-330f, WaterLevel, (quay + south) / 2f - 6f));
    }

    /// <summary>
    /// The position is the point on the quay midway between the four legs. The legs have colliders;
    /// the beams, the boom and the cabin are drawn without, as they start 18 m or more above the
    /// quay. With the crane 8 m behind the edge, the boom's 48 m reach takes it 40 m out over the
    /// water.
    /// </summary>
    private void Crane(Vector3 at)
    {
        CityMeshBuilder mesh = ChunkAt(at.X, at.Z).BaseMesh;
        Colour32 paint = new(236, 182, 40), dark = new(60, 60, 64);
        foreach (float dx in new[] { -6f, 6f })
        {
            foreach (float dz in new[] { -5f, 5f })
            {
                mesh.Box(at + new Vector3(dx - 0.6f, 0f, dz - 0.6f), at + new Vector3(dx + 0.6f, 32f, dz + 0.6f), paint);
                Solid("Crane Leg", at + new Vector3(dx, 16f, dz), new Vector3(1.2f, 32f, 1.2f), m_solid);
            }
            mesh.Box(at + new Vector3(dx - 0.8f, 30f, -6f), at + new Vector3(dx + 0.8f, 32f, 6f), paint);
        }
        // The boom reaches out over the water (south, -z) and back over the quay.
        mesh.Box(at + new Vector3(-7f, 32f, -48f), at + new Vector3(7f, 35f, 18f), paint);
        mesh.Box(at + new Vector3(-3f, 35f, -2f), at + new Vector3(3f, 40f, 6f), dark);
        mesh.Box(at + new Vector3(-1.5f, 18f, -30f), at + new Vector3(1.5f, 32f, -28f), dark);
    }

    /// <summary>
    /// Built round the middle of the hull at the water level, with the keel 2 m below it. It has no
    /// collider of its own, since Harbour blocks the whole basin.
    /// </summary>
    private void Ship(Vector3 at)
    {
        CityMeshBuilder mesh = ChunkAt(at.X, at.Z).BaseMesh;
        Colour32 hull = new(40, 52, 70), deck = new(150, 60, 50);
        mesh.Box(at + new Vector3(-90f, -2f, -12f), at + new Vector3(90f, 7f, 12f), hull, deck);
        mesh.Box(at + new Vector3(60f, 7f, -10f), at + new Vector3(78f, 22f, 10f), new Colour32(230, 230, 226));
        // A fixed seed gives the same cargo on every build. Each stack draws two numbers, the
        // height and then the colour, so an extra draw in the loop would change the stacks after
        // it.
        var random = new Random(Seed + 7);
        for (float x = -80f; x < 52f; x += 6.5f)
        {
            for (float z = -9f; z < 9f; z += 2.8f)
            {
                // One to four containers high. A stack is drawn as one box, from 2.6 to 10.4 m
                // tall.
                int stack = 1 + random.Next(4);
                Colour32 c = s_containerColours[random.Next(s_containerColours.Length)];
                mesh.Box(at + new Vector3(x, 7f, z), at + new Vector3(x + 6.1f, 7f + stack * 2.6f, z + 2.5f), c);
            }
        }
    }

    /// <summary>
    /// Draws walls, roof and, where asked for, a shopfront into the chunk at the building's centre,
    /// and queues one solid box. The shop storey is 4.5 m high, a figure that ShopSign repeats to
    /// place its board.
    /// </summary>
    private void BuildBuilding(Building b)
    {
        float cx = (b.Min.X + b.Max.X) / 2f, cz = (b.Min.Z + b.Max.Z) / 2f;
        CityChunk chunk = ChunkAt(cx, cz);
        float ground = b.Min.Y, top = b.Max.Y;
        float shopTop = ground + 4.5f;
        // A building of 8 m or less gets plain walls even if it is marked as a shop, as too little
        // would be left above the 4.5 m shop storey.
        if (b.Shopfront && top - ground > 8f)
        {
            // A darker ground floor with shop windows and a fascia, then the window bays above.
            Colour32 band = Scale(b.Wall, 0.72f);
            chunk.BaseMesh.Walls(b.Min, b.Max, ground, shopTop, b.Bay * 2f, 4.5f, band);
            chunk.FacadeMesh.Walls(b.Min, b.Max, shopTop, top, b.Bay, b.Floor, b.Wall);
            ShopWindows(chunk.DetailMesh, b, ground, shopTop);
        }
        else
        {
            chunk.FacadeMesh.Walls(b.Min, b.Max, ground, top, b.Bay, b.Floor, b.Wall);
        }
        Roof(chunk.BaseMesh, b);
        // Spans the walls from ground to top. A pitched roof, a parapet or a plant room rises
        // above this box and isn't part of the collider.
        Solid("Building", new Vector3(cx, (ground + top) / 2f, cz), b.Max - b.Min, m_solid);
    }

    /// <summary>
    /// Darkens a colour and keeps its alpha: 200 at 0.72 gives 144. The factor must lie between 0
    /// and 1, or the cast to a byte can't hold the result.
    /// </summary>
    private static Colour32 Scale(Colour32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static void ShopWindows(CityMeshBuilder mesh, Building b, float ground, float shopTop)
    {
        Colour32 glass = new(40, 56, 72), fascia = new(230, 226, 214);
        const float out_ = 0.06f;
        // For a 4.5 m storey the glass runs from 0.5 to 3.3 m, and the fascia sits above it from
        // 3.6 to 4.1 m.
        float y0 = ground + 0.5f, y1 = shopTop - 1.2f;
        // South and north faces (the z sides), then east and west; each pane a little proud of the wall.
        for (float x = b.Min.X + 1.5f; x + 3f < b.Max.X - 1f; x += 4.5f)
        {
            // Panes are 3 m wide and start every 4.5 m, so a 20 m face gets four, at 1.5, 6, 10.5
            // and 15 m. A face of 5.5 m or less gets none. The two faces list their corners in
            // opposite directions so that both look outwards.
            mesh.Quad(new Vector3(x, y0, b.Min.Z - out_), new Vector3(x, y1, b.Min.Z - out_), new Vector3(x + 3f, y1, b.Min.Z - out_), new Vector3(x + 3f, y0, b.Min.Z - out_), glass);
            mesh.Quad(new Vector3(x + 3f, y0, b.Max.Z + out_), new Vector3(x + 3f, y1, b.Max.Z + out_), new Vector3(x, y1, b.Max.Z + out_), new Vector3(x, y0, b.Max.Z + out_), glass);
        }
        for (float z = b.Min.Z + 1.5f; z + 3f < b.Max.Z - 1f; z += 4.5f)
        {
            mesh.Quad(new Vector3(b.Max.X + out_, y0, z), new Vector3(b.Max.X + out_, y1, z), new Vector3(b.Max.X + out_, y1, z + 3f), new Vector3(b.Max.X + out_, y0, z + 3f), glass);
            mesh.Quad(new Vector3(b.Min.X - out_, y0, z + 3f), new Vector3(b.Min.X - out_, y1, z + 3f), new Vector3(b.Min.X - out_, y1, z), new Vector3(b.Min.X - out_, y0, z), glass);
        }
        // The fascia: a thin pale band all round above the windows.
        mesh.Box(new Vector3(b.Min.X - 0.12f, shopTop - 0.9f, b.Min.Z - 0.12f), new Vector3(b.Max.X + 0.12f, shopTop - 0.4f, b.Max.Z + 0.12f), fascia);
    }

    /// <summary>
    /// Closes the building at the top of its walls in one of three shapes. It draws into the
    /// chunk's base mesh and adds no collider.
    /// </summary>
    private static void Roof(CityMeshBuilder mesh, Building b)
    {
        float top = b.Max.Y;
        switch (b.RoofShape)
        {
            case RoofShape.Pitched:
            {
                float w = b.Max.X - b.Min.X, d = b.Max.Z - b.Min.Z;
                // The rise is 35 percent of the shorter side, and the ridge runs along the longer
                // one: a 20 by 10 m house gets a roof 3.5 m high. Both branches build the same
                // roof, turned by a right angle.
                float rise = MathF.Min(w, d) * 0.35f;
                if (w >= d)
                {
                    float mz = (b.Min.Z + b.Max.Z) / 2f;
                    mesh.Quad(new Vector3(b.Min.X, top, b.Min.Z), new Vector3(b.Min.X, top + rise, mz), new Vector3(b.Max.X, top + rise, mz), new Vector3(b.Max.X, top, b.Min.Z), b.Roof);
                    mesh.Quad(new Vector3(b.Max.X, top, b.Max.Z), new Vector3(b.Max.X, top + rise, mz), new Vector3(b.Min.X, top + rise, mz), new Vector3(b.Min.X, top, b.Max.Z), b.Roof);
                    // The gable ends are triangles in the wall's colour, so they read as a
                    // continuation of the wall.
                    mesh.Triangle(new Vector3(b.Min.X, top, b.Max.Z), new Vector3(b.Min.X, top + rise, mz), new Vector3(b.Min.X, top, b.Min.Z), b.Wall);
                    mesh.Triangle(new Vector3(b.Max.X, top, b.Min.Z), new Vector3(b.Max.X, top + rise, mz), new Vector3(b.Max.X, top, b.Max.Z), b.Wall);
                }
                else
                {
                    float mx = (b.Min.X + b.Max.X) / 2f;
                    mesh.Quad(new Vector3(b.Min.X, top, b.Max.Z), new Vector3(mx, top + rise, b.Max.Z), new Vector3(mx, top + rise, b.Min.Z), new Vector3(b.Min.X, top, b.Min.Z), b.Roof);
                    mesh.Quad(new Vector3(b.Max.X, top, b.Min.Z), new Vector3(mx, top + rise, b.Min.Z), new Vector3(mx, top + rise, b.Max.Z), new Vector3(b.Max.X, top, b.Max.Z), b.Roof);
                    mesh.Triangle(new Vector3(b.Min.X, top, b.Min.Z), new Vector3(mx, top + rise, b.Min.Z), new Vector3(b.Max.X, top, b.Min.Z), b.Wall);
                    mesh.Triangle(new Vector3(b.Max.X, top, b.Max.Z), new Vector3(mx, top + rise, b.Max.Z), new Vector3(b.Min.X, top, b.Max.Z), b.Wall);
                }
                break;
            }
            case RoofShape.Sawtooth:
            {
                mesh.Flat(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, top, b.Roof);
                // Bays are 6 m wide and just whole ones are built. On a 20 m roof there are three,
                // and the last 2 m show the flat roof laid beneath.
                for (float x = b.Min.X; x + 6f <= b.Max.X; x += 6f)
                {
                    // Glazed north-facing upright, sloping roof back down to the south.
                    mesh.Quad(new Vector3(x + 6f, top, b.Max.Z - 0.3f), new Vector3(x + 6f, top + 2.5f, b.Max.Z - 0.3f), new Vector3(x, top + 2.5f, b.Max.Z - 0.3f), new Vector3(x, top, b.Max.Z - 0.3f), new Colour32(120, 150, 170));
                    // The low edge stops 1 cm above the flat roof so that the two faces don't
                    // share a plane there.
                    mesh.Quad(new Vector3(x, top + 2.5f, b.Max.Z - 0.3f), new Vector3(x + 6f, top + 2.5f, b.Max.Z - 0.3f), new Vector3(x + 6f, top + 0.01f, b.Min.Z + 0.3f), new Vector3(x, top + 0.01f, b.Min.Z + 0.3f), b.Roof);
                }
                break;
            }
            default:
            {
                // Flat roof inside a parapet, with a plant room on the larger ones.
                mesh.Flat(b.Min.X + 0.4f, b.Min.Z + 0.4f, b.Max.X - 0.4f, b.Max.Z - 0.4f, top, b.Roof);
                Colour32 parapet = Scale(b.Wall, 0.9f);
                mesh.Box(new Vector3(b.Min.X, top, b.Min.Z), new Vector3(b.Max.X, top + 0.8f, b.Min.Z + 0.4f), parapet);
                mesh.Box(new Vector3(b.Min.X, top, b.Max.Z - 0.4f), new Vector3(b.Max.X, top + 0.8f, b.Max.Z), parapet);
                // The two shorter parapet walls start 0.4 m in, because the first two already fill
                // the corners.
                mesh.Box(new Vector3(b.Min.X, top, b.Min.Z + 0.4f), new Vector3(b.Min.X + 0.4f, top + 0.8f, b.Max.Z - 0.4f), parapet);
                mesh.Box(new Vector3(b.Max.X - 0.4f, top, b.Min.Z + 0.4f), new Vector3(b.Max.X, top + 0.8f, b.Max.Z - 0.4f), parapet);
                // Both sides must exceed 16 m, which leaves at least 4 m of roof round the 8 by 6
                // m plant room.
                if (b.Max.X - b.Min.X > 16f && b.Max.Z - b.Min.Z > 16f)
                {
                    float cx = (b.Min.X + b.Max.X) / 2f, cz = (b.Min.Z + b.Max.Z) / 2f;
                    mesh.Box(new Vector3(cx - 4f, top, cz - 3f), new Vector3(cx + 4f, top + 3f, cz + 3f), new Colour32(150, 150, 152));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Registers a lamp through Furniture: the post as a shared prop mesh, the lit head drawn into
    /// the chunk's glow mesh in world coordinates.
    /// </summary>
    private void Lamp(Prop lamp)
    {
        float h = 7.5f * lamp.Scale;
        // The post's thickness doesn't grow with its height, so each scale needs a mesh of its own
        // and the object is placed at scale 1. Scales that agree to three decimals share one. The
        // invariant culture keeps the name the same under any regional settings.
        string shape = "Lamp " + lamp.Scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        Furniture("Lamp", lamp, lamp.Position + new Vector3(0f, h / 2f, 0f), new Vector3(0.25f, h, 0.25f), chunk => chunk.Lamps(m_materials),
            (shape, lamp.Yaw, 1f, post => DrawLampPost(new Prop(Vector3.Zero, 0f, lamp.Scale), post)),
            (glow, _) => DrawLampHead(lamp, glow), DrawLamp);
    }

    /// <summary>
    /// Draws the whole lamp at its world position and yaw, with the post and the head in separate
    /// meshes because the head glows. Furniture keeps it for the piece that falls.
    /// </summary>
    private static void DrawLamp(Prop lamp, CityMeshBuilder detail, CityMeshBuilder glow)
    {
        DrawLampPost(lamp, detail);
        DrawLampHead(lamp, glow);
    }

    // The prop's yaw is the way the arm reaches: out over the road.
    private static Vector3 LampArm(Prop lamp) => new(MathF.Sin(lamp.Yaw), 0f, MathF.Cos(lamp.Yaw));

    /// <summary>
    /// Draws the pole and the arm. For the shared mesh it is called with the lamp at the origin and
    /// yaw 0, and the placed object does the turning.
    /// </summary>
    private static void DrawLampPost(Prop lamp, CityMeshBuilder detail)
    {
        float h = 7.5f * lamp.Scale, reach = 1.6f * lamp.Scale;
        Vector3 p = lamp.Position;
        Vector3 arm = LampArm(lamp);
        detail.Cylinder(p, 0.1f, 0.07f, h, 6, s_lampPole);
        Vector3 armEnd = p + arm * reach + new Vector3(0, h, 0);
        Vector3 armMid = p + new Vector3(0, h, 0);
        Vector3 sideways = new Vector3(arm.Z, 0, -arm.X) * 0.06f;
        // Min and Max sort the two ends into low and high corners, as the arm may point towards
        // negative x or z. At yaw 0 the arm is a bar 0.12 m wide along z.
        detail.Box(Vector3.Min(armMid - sideways, armEnd + sideways) - new Vector3(0, 0.06f, 0), Vector3.Max(armMid - sideways, armEnd + sideways) + new Vector3(0, 0.06f, 0), s_lampPole);
    }

    /// <summary>
    /// The reach of 1.6 and the height of 7.5 repeat the figures in DrawLampPost. Change them
    /// together, or the light comes away from the arm.
    /// </summary>
    private static void DrawLampHead(Prop lamp, CityMeshBuilder glow)
    {
        Vector3 head = lamp.Position + LampArm(lamp) * (1.6f * lamp.Scale) + new Vector3(0, 7.5f * lamp.Scale, 0);
        glow.Box(head + new Vector3(-0.25f, -0.16f, -0.25f), head + new Vector3(0.25f, -0.05f, 0.25f), s_lampLight);
    }

    /// <summary>
    /// Registers a tree through Furniture, with a simple crown for the distance. Unlike a lamp it
    /// scales evenly, so one mesh of unit size serves trees of different sizes.
    /// </summary>
    private void Tree(Prop tree)
    {
        float s = tree.Scale;
        Vector3 p = tree.Position;
        // Kind and colour come from the position, so a tree looks the same on every build without
        // storing anything. At x = 5, z = 10 the sum is 67.5, cut to 67, and the remainder by 4 is
        // 3.
        int pick = (int)(MathF.Abs(p.X * 7.3f + p.Z * 3.1f)) % s_leaves.Length;
        // A second mix of the coordinates, where an even result means a conifer. At x = 5, z = 10
        // it is 61.5, cut to 61, so that tree is a broadleaf and its shape is named Broadleaf 3.
        bool conifer = ((int)MathF.Abs(p.X * 1.7f + p.Z * 5.3f) & 1) == 0;
        // The collider covers the trunk alone, 3.2 m tall at scale 1, and not the crown.
        Furniture("Tree", tree, p + new Vector3(0f, 1.6f * s, 0f), new Vector3(0.45f * s, 3.2f * s, 0.45f * s), chunk => chunk.Trees(m_materials),
            ((conifer ? "Conifer " : "Broadleaf ") + pick, 0f, s, shape => DrawTree(shape, Vector3.Zero, 1f, conifer, pick)),
            (_, crown) => DrawTreeCrown(crown, p, s, conifer, pick),
            (prop, detail, _) => DrawTree(detail, p, s, conifer, pick));
    }

    /// <summary>
    /// Draws a whole tree with its foot at p. The trunk is left open at the top because the crown
    /// starts below its end and hides it.
    /// </summary>
    private static void DrawTree(CityMeshBuilder detail, Vector3 p, float s, bool conifer, int pick)
    {
        detail.Cylinder(p, 0.22f * s, 0.16f * s, 3.2f * s, 6, s_trunk, cap: false);
        if (conifer)
        {
            // A conifer: two stacked cones of leaves; 6 to 10 m tall in all.
            detail.Cylinder(p + new Vector3(0, 2.2f * s, 0), 2.6f * s, 0f, 4.2f * s, 7, s_leaves[pick]);
            // The upper cone starts inside the lower one and takes the next colour in the list,
            // which sets the two tiers apart. The tip is at 4.4 + 3.6 = 8 m at scale 1.
            detail.Cylinder(p + new Vector3(0, 4.4f * s, 0), 1.9f * s, 0f, 3.6f * s, 7, s_leaves[(pick + 1) % s_leaves.Length]);
        }
        else
        {
            // A broadleaf: a rounded crown of three frustums, 7 to 9 m tall.
            Colour32 leaf = s_broadLeaves[pick % s_broadLeaves.Length];
            // Each frustum starts at the height and radius where the one below ends, at 4.0 m and
            // 2.9, then 5.6 m and 2.6, so the crown has no steps. The last one alone is capped.
            detail.Cylinder(p + new Vector3(0, 2.6f * s, 0), 1.4f * s, 2.9f * s, 1.4f * s, 8, leaf, cap: false);
            detail.Cylinder(p + new Vector3(0, 4.0f * s, 0), 2.9f * s, 2.6f * s, 1.6f * s, 8, leaf, cap: false);
            detail.Cylinder(p + new Vector3(0, 5.6f * s, 0), 2.6f * s, 1.2f * s, 1.7f * s, 8, leaf);
        }
    }

    /// <summary>Seen from afar only the crown matters: a cheap single cone or frustum, drawn only while the details are not.</summary>
    private static void DrawTreeCrown(CityMeshBuilder crown, Vector3 p, float s, bool conifer, int pick)
    {
        // Uses the same pick and nearly the same height as the full tree, 7.8 against 8 m for a
        // conifer and 7.3 m for both broadleaves, so the change between them is hard to see.
        if (conifer)
        {
            crown.Cylinder(p + new Vector3(0, 2.2f * s, 0), 2.4f * s, 0f, 5.6f * s, 4, s_leaves[pick]);
        }
        else
        {
            crown.Cylinder(p + new Vector3(0, 2.6f * s, 0), 2.6f * s, 1.2f * s, 4.7f * s, 5, s_broadLeaves[pick % s_broadLeaves.Length]);
        }
    }

    /// <summary>
    /// Places one container as a shared prop mesh with a collider. It isn't furniture, so it stays
    /// put when hit.
    /// </summary>
    private void Container(Prop container)
    {
        CityChunk chunk = ChunkAt(container.Position.X, container.Position.Z);
        // For a container the prop's Scale holds a colour number, not a size: 7 gives colour 1 of
        // the six. It must not be negative, or the index would be too.
        int tint = (int)container.Scale % s_containerColours.Length;
        Colour32 colour = s_containerColours[tint];
        Mesh mesh = PropMesh("Container " + tint, box => box.Box(new Vector3(-3.05f, 0f, -1.25f), new Vector3(3.05f, 2.59f, 1.25f), colour));
        PlaceProp("Container", chunk.Containers(m_materials), mesh, container.Position, 0f, 1f);
        Solid("Container", container.Position + new Vector3(0f, 1.3f, 0f), new Vector3(6.1f, 2.6f, 2.5f), m_solid);
    }

    private void LotMarkings(Lot lot)
    {
        CityMeshBuilder mesh = ChunkAt(lot.Block.Centre.X, lot.Block.Centre.Z).DetailMesh;
        // A lot's surface is the top of its block's slab, so the lines are raised by the kerb
        // height as well.
        float y = KerbHeight + MarkingLift;
        foreach (Prop space in lot.Spaces)
        {
            // Painted bay sides, 5.5 m long, 3 m apart.
            foreach (float dx in new[] { -1.5f, 1.5f })
            {
                mesh.Flat(space.Position.X + dx - 0.06f, space.Position.Z - 2.75f, space.Position.X + dx + 0.06f, space.Position.Z + 2.75f, y, s_white);
            }
        }
    }

    /// <summary>A mini-roundabout where the two avenues cross: a kerbed grass island with a statue, lanes round it.</summary>
    private void Roundabout(Vector3 centre)
    {
        CityChunk chunk = ChunkAt(centre.X, centre.Z);
        const float radius = 3.5f;
        const int sides = 20;
        // The kerb narrows from 3.62 m at the ground to 3.5 m at the top. It has no cap because
        // the grass fan below closes it.
        chunk.BaseMesh.Cylinder(centre, radius + 0.12f, radius, KerbHeight, sides, s_kerb, cap: false);
        Vector3 top = centre + new Vector3(0f, KerbHeight, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            // The later angle comes before the earlier one so that the triangles face up.
            chunk.BaseMesh.Triangle(top, top + d1 * radius, top + d0 * radius, s_parkGrass);
        }
        Colour32 stone = new(200, 196, 186), bronze = new(120, 92, 60);
        chunk.BaseMesh.Box(top + new Vector3(-0.8f, 0f, -0.8f), top + new Vector3(0.8f, 1.4f, 0.8f), stone);
        chunk.BaseMesh.Cylinder(top + new Vector3(0f, 1.4f, 0f), 0.35f, 0.25f, 1.6f, 8, bronze);
        chunk.BaseMesh.Cylinder(top + new Vector3(0f, 3.0f, 0f), 0.2f, 0f, 0.45f, 8, bronze);
        // A square of 4.9 m has its corners 3.46 m from the middle, so it just fits inside the 3.5
        // m circle and doesn't stick out of the drawn island.
        Solid("Roundabout", top with { Y = KerbHeight / 2f }, new Vector3(4.9f, KerbHeight, 4.9f), m_drivable, material: GroundMaterials.Grass);
        Solid("Statue", top + new Vector3(0f, 1.6f, 0f), new Vector3(1.6f, 3.2f, 1.6f), m_solid);
    }

    /// <summary>
    /// The parts are stacked by hand: base to 6 m, shaft from 6 to 116, pod from 104 to 114, its
    /// cone to 118 and the spire to 154, with the red light near the tip at 150. The shaft ends
    /// inside the cone, so moving one part means checking its neighbours. The collider is a box as
    /// wide as the base and 120 m tall.
    /// </summary>
    private void Tower(Block plaza)
    {
        // The city's landmark: a slender tower with a pod and a lit spire, seen from everywhere.
        Vector3 at = plaza.Centre;
        CityChunk chunk = ChunkAt(at.X, at.Z);
        Colour32 stone = new(208, 204, 196), glass = new(90, 120, 150);
        chunk.BaseMesh.Box(at + new Vector3(-9f, 0f, -9f), at + new Vector3(9f, 6f, 9f), stone);
        chunk.BaseMesh.Cylinder(at + new Vector3(0, 6f, 0), 5.5f, 3.2f, 110f, 10, stone);
        chunk.BaseMesh.Cylinder(at + new Vector3(0, 104f, 0), 9f, 9f, 10f, 12, glass);
        chunk.BaseMesh.Cylinder(at + new Vector3(0, 114f, 0), 9f, 2f, 4f, 12, stone);
        chunk.BaseMesh.Cylinder(at + new Vector3(0, 118f, 0), 1f, 0f, 36f, 6, stone);
        chunk.GlowMesh.Box(at + new Vector3(-0.8f, 150f, -0.8f), at + new Vector3(0.8f, 152f, 0.8f), new Colour32(255, 80, 60));
        Solid("Tower", at + new Vector3(0f, 60f, 0f), new Vector3(18f, 120f, 18f), m_solid);
    }

    /// <summary>
    /// Builds an oval stadium round the block's centre from 28 straight segments, each with an
    /// outer wall, a bank of seats and an inner lip.
    /// </summary>
    private void Stadium(Block block)
    {
        Vector3 at = block.Centre;
        CityChunk chunk = ChunkAt(at.X, at.Z);
        // The two radii of the oval leave 8 m to the block's edge, so the block must be more than
        // 16 m each way.
        float rx = (block.MaxX - block.MinX) / 2f - 8f, rz = (block.MaxZ - block.MinZ) / 2f - 8f;
        const int segments = 28;
        Colour32 stand = new(196, 196, 204), seats = new(180, 50, 50), pitch = new(70, 150, 70);
        chunk.BaseMesh.Flat(at.X - rx * 0.55f, at.Z - rz * 0.55f, at.X + rx * 0.55f, at.Z + rz * 0.55f, KerbHeight + 0.02f, pitch);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            // A point on the oval at an angle; the scale shrinks it towards the middle and y is
            // the height. The seats use it to fall from 18 m at full size to 4 m at 0.7.
            Vector3 Ring(float a, float scale, float y) => at + new Vector3(MathF.Cos(a) * rx * scale, y, MathF.Sin(a) * rz * scale);
            // Outer wall, raked seating falling inwards, inner lip.
            chunk.BaseMesh.Quad(Ring(a0, 1f, 0f), Ring(a0, 1f, 18f), Ring(a1, 1f, 18f), Ring(a1, 1f, 0f), stand);
            chunk.BaseMesh.Quad(Ring(a1, 1f, 18f), Ring(a0, 1f, 18f), Ring(a0, 0.7f, 4f), Ring(a1, 0.7f, 4f), seats);
            chunk.BaseMesh.Quad(Ring(a1, 0.7f, 4f), Ring(a0, 0.7f, 4f), Ring(a0, 0.68f, 0.2f), Ring(a1, 0.68f, 0.2f), stand);
            // With 28 segments this gives four floodlight masts, at the quarter points of the oval
            // and just outside its wall.
            if (i % 7 == 0)
            {
                Vector3 mast = Ring(a0, 1.04f, 0f);
                chunk.BaseMesh.Cylinder(mast, 0.6f, 0.4f, 34f, 6, new Colour32(120, 120, 126));
                chunk.GlowMesh.Box(mast + new Vector3(-2f, 33f, -2f), mast + new Vector3(2f, 36f, 2f), new Colour32(255, 250, 220));
            }
        }
        // One box stands for the whole oval, pitch included. It reaches nine tenths of the radius
        // along the two axes.
        Solid("Stadium", at + new Vector3(0f, 9f, 0f), new Vector3(rx * 1.8f, 18f, rz * 1.8f), m_solid);
    }

    private void Garage(Block block)
    {
        // The player's garage: a workshop with a wide roller door on the street and a red sign over it.
        float x0 = block.MinX + Pavement + 3f, z0 = block.MinZ + Pavement + 3f;
        // The building is 30 by 22 m and 8 m high, set 3 m behind the pavement on the block's low
        // x and z sides.
        Vector3 min = new(x0, KerbHeight, z0), max = new(x0 + 30f, KerbHeight + 8f, z0 + 22f);
        CityChunk chunk = ChunkAt(x0, z0);
        Colour32 wall = new(214, 210, 200), door = new(110, 116, 124), sign = new(200, 40, 40);
        chunk.BaseMesh.Box(min, max, wall, new Colour32(90, 92, 96));
        // Two roller doors on the south face (towards the street), each 6 m wide, 4.5 m high.
        foreach (float dx in new[] { 6f, 18f })
        {
            // The doors are panels 5 cm in front of the wall, not openings; the collider below is
            // one closed box.
            chunk.BaseMesh.Quad(new Vector3(x0 + dx, min.Y, z0 - 0.05f), new Vector3(x0 + dx, min.Y + 4.5f, z0 - 0.05f), new Vector3(x0 + dx + 6f, min.Y + 4.5f, z0 - 0.05f), new Vector3(x0 + dx + 6f, min.Y, z0 - 0.05f), door);
            for (float y = 0.4f; y < 4.5f; y += 0.5f)
            {
                // Nine slats from 0.4 to 4.4 m up, standing a little in front of the door panel so
                // that they don't share its plane.
                chunk.DetailMesh.Box(new Vector3(x0 + dx, min.Y + y, z0 - 0.1f), new Vector3(x0 + dx + 6f, min.Y + y + 0.06f, z0 - 0.06f), Scale(door, 0.8f));
            }
        }
        chunk.BaseMesh.Box(new Vector3(x0 + 4f, min.Y + 5.2f, z0 - 0.5f), new Vector3(x0 + 26f, min.Y + 7.4f, z0 - 0.1f), sign);
        // Centred on the sign board, whose middle is 15 m along and 6.3 m up, and 5 cm in front of
        // its face.
        BlockLetters(chunk.GlowMesh, "GARAGE", new Vector3(x0 + 15f, min.Y + 6.3f, z0 - 0.55f), 1.4f);
        Solid("Garage", (min + max) / 2f, max - min, m_solid);
    }

    private void ShopSign(Building shop, string text, Colour32 board)
    {
        // The 4.5 m is the height of the shop storey in BuildBuilding. With 0.9 m more, the 1.6 m
        // board spans 4.6 to 6.2 m, just above the shopfront.
        float cx = (shop.Min.X + shop.Max.X) / 2f, y = shop.Min.Y + 4.5f + 0.9f;
        CityChunk chunk = ChunkAt(cx, shop.Min.Z);
        chunk.BaseMesh.Box(new Vector3(cx - 5.5f, y - 0.8f, shop.Min.Z - 0.5f), new Vector3(cx + 5.5f, y + 0.8f, shop.Min.Z - 0.1f), board);
        BlockLetters(chunk.GlowMesh, text, new Vector3(cx, y, shop.Min.Z - 0.55f), 1.1f);
    }

    /// <summary>Capital letters from a 3 x 5 pixel font as small glowing boxes on a south-facing sign, centred on the point.</summary>
    public static void BlockLetters(CityMeshBuilder mesh, string text, Vector3 centre, float height)
    {
        // A letter is five pixels tall, so a height of 1.1 m gives pixels of 0.22 m.
        float pixel = height / 5f;
        // The text's width is counted in pixels, so half of it in metres is taken off to centre
        // the line.
        float left = centre.X - BlockFont.Width(text) * pixel / 2f, top = centre.Y + height / 2f;
        foreach (var (cx, cy) in BlockFont.Pixels(text))
        {
            // Font rows count down from the top while y grows upwards. The extra one gives the
            // pixel's lower edge, so row 4 ends exactly half the height below the centre.
            float px = left + cx * pixel, py = top - (cy + 1) * pixel;
            // A flat square per pixel, facing low z. The glow comes from the mesh that is passed
            // in; both callers here give the chunk's glow mesh.
            mesh.Quad(new Vector3(px, py, centre.Z), new Vector3(px, py + pixel, centre.Z), new Vector3(px + pixel, py + pixel, centre.Z), new Vector3(px + pixel, py, centre.Z), new Colour32(255, 250, 236));
        }
    }
}
