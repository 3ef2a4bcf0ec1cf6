using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// The city's plan, worked out from one seed so every run has the same city: the street grid and its
/// widths, the blocks and their districts, the buildings, trees and street lights, the highway ring,
/// the harbour, the park lake, the landmarks and the places the activities use. Pure data: the scene
/// builders turn it into meshes, colliders and markups.
/// </summary>
public sealed class CityLayout
{
    public const int Seed = 3217;

    /// <summary>The street grid spans -GridHalf..GridHalf on x and z (street centre lines at the ends).</summary>
    public const float GridHalf = 600f;
    public const float AvenueWidth = 14f;
    public const float StreetWidth = 8f;
    public const float Pavement = 3.5f;
    public const float KerbHeight = 0.15f;
    public const float KerbBevel = 0.12f;
    public const float Lane = 3.5f;

    /// <summary>The highway ring: a rounded square around the grid, three lanes each way plus shoulders.</summary>
    public const float RingHalf = 760f;
    public const float RingCorner = 170f;
    public const float RingWidth = 26f;
    public const float RingSurface = 0.05f;

    public const float WorldHalf = 820f;

    public const float QuayEdgeZ = -626f;
    public const float HarbourSouthZ = -696f;
    public const float HarbourEastX = -60f;
    public const float WaterLevel = -1.2f;

    public enum CityDistrict
    {
        Downtown,
        OldTown,
        Docks,
        Park,
        Industrial,
        Residential,
    }

    public enum BlockUse
    {
        Buildings,
        Park,
        Lake,
        Parking,
        Garage,
        Stadium,
        Plaza,
    }

    public enum RoofShape
    {
        Flat,
        Pitched,
        Sawtooth,
    }

    public sealed record Block(int Column, int Row, float MinX, float MinZ, float MaxX, float MaxZ, CityDistrict District)
    {
        public BlockUse Use { get; set; } = BlockUse.Buildings;

        public string? Name { get; set; }

        public Vector3 Centre => new((MinX + MaxX) / 2f, KerbHeight, (MinZ + MaxZ) / 2f);

        public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    }

    public sealed record Building(Vector3 Min, Vector3 Max, Colour32 Wall, Colour32 Roof, float Bay, float Floor, RoofShape RoofShape, bool Shopfront);

    public sealed record Prop(Vector3 Position, float Yaw, float Scale);

    /// <summary>A painted parking lot on a block: its spaces (pose of each bay, facing the lot's exit).</summary>
    public sealed record Lot(string Name, Block Block, List<Prop> Spaces, Vector3 Entrance);

    public readonly float[] Xs;
    public readonly float[] Zs;
    public readonly float[] XWidths;
    public readonly float[] ZWidths;
    public readonly List<Block> Blocks = new();
    public readonly List<Building> Buildings = new();
    public readonly List<Prop> Trees = new();
    public readonly List<Prop> Lamps = new();
    public readonly List<Prop> Containers = new();
    public readonly List<Lot> Lots = new();
    public readonly Dictionary<string, Block> Named = new();

    private readonly Random m_random = new(Seed);

    private Building? m_clothesShop;

    /// <summary>
    /// The clothes shop: of the shop-fronted buildings whose south front (where its door is) looks onto the street, the
    /// one nearest the north-west corner of the plaza. A building in a block's back row has another one's back wall
    /// before its front, and its door could only be found down the gap between them.
    /// </summary>
    public Building ClothesShop => m_clothesShop ??= Buildings.Where(b => b.Shopfront && b.Max.X - b.Min.X >= 12f && FrontFacesTheStreet(b))
        .MinBy(b => Vector2.DistanceSquared(new Vector2((b.Min.X + b.Max.X) / 2f, b.Min.Z), new Vector2(-60f, 160f)))!;

    /// <summary>Whether the street is in front of the middle of the building's south front, with no other building between.</summary>
    private bool FrontFacesTheStreet(Building building)
    {
        float x = (building.Min.X + building.Max.X) / 2f;
        float street = building.Min.Z - 0.5f;
        while (!IsOnRoad(x, street))
        {
            street -= 0.5f;
            if (building.Min.Z - street > 30f)
            {
                return false;
            }
        }
        return !Buildings.Any(other => other != building && other.Min.X < x + 2f && other.Max.X > x - 2f && other.Max.Z > street && other.Min.Z < building.Min.Z);
    }

    public CityLayout()
    {
        Xs = Lines();
        Zs = Lines();
        XWidths = Xs.Select(Width).ToArray();
        ZWidths = Zs.Select(Width).ToArray();
        MakeBlocks();
        AssignPlaces();
        foreach (Block block in Blocks)
        {
            Fill(block);
        }
        PlaceLamps();
        PlaceRingTrees();
    }

    /// <summary>The index of the grid line nearest 0 (the avenue through the middle).</summary>
    public static int MiddleIndex(float[] lines)
    {
        int best = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            if (MathF.Abs(lines[i]) < MathF.Abs(lines[best]))
            {
                best = i;
            }
        }
        return best;
    }

    private float[] Lines()
    {
        var lines = new List<float> { -GridHalf };
        float at = -GridHalf;
        while (true)
        {
            at += 96f + (float)m_random.NextDouble() * 30f;
            if (at > GridHalf - 85f)
            {
                break;
            }
            lines.Add(MathF.Round(at));
        }
        lines.Add(GridHalf);
        // The middle line lands exactly on 0: the two avenues cross at the city's centre.
        int middle = MiddleIndex(lines.ToArray());
        lines[middle] = 0f;
        return lines.ToArray();
    }

    private float Width(float line) =>
        line == 0f || MathF.Abs(line) == GridHalf ? AvenueWidth : StreetWidth;

    public static CityDistrict DistrictAt(float x, float z)
    {
        if (z < -380f && x < HarbourEastX)
        {
            return CityDistrict.Docks;
        }
        if (x > 150f && z > 240f)
        {
            return CityDistrict.Park;
        }
        if (MathF.Abs(x) < 290f && MathF.Abs(z) < 260f)
        {
            return CityDistrict.Downtown;
        }
        if (x < -250f && z > 140f)
        {
            return CityDistrict.OldTown;
        }
        if (x > 380f && z < 240f)
        {
            return CityDistrict.Industrial;
        }
        return CityDistrict.Residential;
    }

    private void MakeBlocks()
    {
        for (int i = 0; i + 1 < Xs.Length; i++)
        {
            for (int j = 0; j + 1 < Zs.Length; j++)
            {
                float minX = Xs[i] + XWidths[i] / 2f, maxX = Xs[i + 1] - XWidths[i + 1] / 2f;
                float minZ = Zs[j] + ZWidths[j] / 2f, maxZ = Zs[j + 1] - ZWidths[j + 1] / 2f;
                Blocks.Add(new Block(i, j, minX, minZ, maxX, maxZ, DistrictAt((minX + maxX) / 2f, (minZ + maxZ) / 2f)));
            }
        }
    }

    /// <summary>The block under a point, or none (a street).</summary>
    public Block? BlockAt(float x, float z) => Blocks.Find(b => b.Contains(x, z));

    private Block Nearest(float x, float z, Func<Block, bool>? filter = null)
    {
        Block? best = null;
        float bestDistance = float.MaxValue;
        foreach (Block block in Blocks)
        {
            if (filter != null && !filter(block))
            {
                continue;
            }
            float d = Vector2.DistanceSquared(new Vector2(block.Centre.X, block.Centre.Z), new Vector2(x, z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = block;
            }
        }
        return best ?? throw new InvalidOperationException("no block near " + x + ", " + z);
    }

    private void Name(Block block, string name, BlockUse use)
    {
        block.Name = name;
        block.Use = use;
        Named[name] = block;
    }

    private void AssignPlaces()
    {
        foreach (Block block in Blocks.Where(b => b.District == CityDistrict.Park))
        {
            block.Use = BlockUse.Park;
        }
        Name(Nearest(330f, 420f, b => b.District == CityDistrict.Park), "Lake", BlockUse.Lake);
        Name(Nearest(-50f, 50f, b => b.District == CityDistrict.Downtown && b.MinX > 0f && b.MinZ > 0f), "Plaza", BlockUse.Plaza);
        Name(Nearest(500f, 330f, b => b.Use != BlockUse.Lake && b.MinX > 380f), "Stadium", BlockUse.Stadium);
        Name(Nearest(-340f, -240f), "Garage", BlockUse.Garage);
        Name(Nearest(-150f, -120f, b => b.District == CityDistrict.Downtown), "LotDowntown", BlockUse.Parking);
        Name(Nearest(520f, -60f, b => b.District == CityDistrict.Industrial), "LotEast", BlockUse.Parking);
        Name(Nearest(-300f, -500f, b => b.District == CityDistrict.Docks), "LotDocks", BlockUse.Parking);
        Name(Nearest(-420f, 420f, b => b.District == CityDistrict.OldTown), "LotOldTown", BlockUse.Parking);
        Name(Nearest(150f, -400f), "LotTrade", BlockUse.Parking);
        Name(Nearest(-480f, -120f), "LotWest", BlockUse.Parking);
        foreach (Block block in Blocks.Where(b => b.Use == BlockUse.Parking))
        {
            Lots.Add(MakeLot(block));
        }
    }

    /// <summary>Two rows of bays across the block's middle, facing north or south onto a central aisle.</summary>
    private Lot MakeLot(Block block)
    {
        var spaces = new List<Prop>();
        float inset = Pavement + 1.5f;
        float x0 = block.MinX + inset, x1 = block.MaxX - inset;
        float cz = (block.MinZ + block.MaxZ) / 2f;
        const float bay = 3f, depth = 5.5f, aisle = 7f;
        int count = (int)((x1 - x0) / bay);
        float start = (x0 + x1) / 2f - count * bay / 2f + bay / 2f;
        for (int row = 0; row < 2; row++)
        {
            float z = row == 0 ? cz - aisle / 2f - depth / 2f : cz + aisle / 2f + depth / 2f;
            // Cars back into the bays, so they face the aisle.
            float yaw = row == 0 ? 0f : MathF.PI;
            for (int k = 0; k < count; k++)
            {
                spaces.Add(new Prop(new Vector3(start + k * bay, KerbHeight, z), yaw, 1f));
            }
        }
        return new Lot(block.Name!, block, spaces, new Vector3(block.MinX, KerbHeight, cz));
    }

    private Colour32 Pick(params Colour32[] colours) => colours[m_random.Next(colours.Length)];

    private float Range(float min, float max) => min + (float)m_random.NextDouble() * (max - min);

    private static readonly Colour32[] s_downtownWalls = [new(176, 188, 200), new(140, 156, 176), new(210, 205, 196), new(120, 132, 150), new(196, 180, 160), new(90, 110, 130)];
    private static readonly Colour32[] s_oldTownWalls = [new(222, 196, 160), new(200, 150, 120), new(230, 214, 180), new(184, 120, 96), new(214, 182, 140), new(236, 226, 200)];
    private static readonly Colour32[] s_residentialWalls = [new(220, 210, 190), new(190, 176, 160), new(170, 186, 190), new(210, 190, 170), new(200, 200, 206), new(226, 200, 176)];
    private static readonly Colour32[] s_industrialWalls = [new(150, 156, 160), new(170, 160, 140), new(120, 128, 136), new(182, 176, 166)];
    private static readonly Colour32[] s_warehouseWalls = [new(120, 140, 160), new(160, 96, 80), new(150, 150, 140), new(96, 120, 110)];
    private static readonly Colour32[] s_roofs = [new(96, 96, 100), new(120, 116, 110), new(80, 84, 90)];
    private static readonly Colour32[] s_tileRoofs = [new(160, 80, 60), new(140, 70, 56), new(120, 96, 80)];

    private void Fill(Block block)
    {
        switch (block.Use)
        {
            case BlockUse.Park:
                FillPark(block, lake: false);
                return;
            case BlockUse.Lake:
                FillPark(block, lake: true);
                return;
            case BlockUse.Plaza:
                FillPlaza(block);
                return;
            case BlockUse.Parking:
                AddEdgeTrees(block, 14f);
                return;
            case BlockUse.Stadium:
                return;
            case BlockUse.Garage:
                FillGarage(block);
                return;
        }
        (float minSize, float maxSize) = block.District switch
        {
            CityDistrict.Downtown => (28f, 48f),
            CityDistrict.OldTown => (11f, 18f),
            CityDistrict.Docks => (30f, 55f),
            CityDistrict.Industrial => (26f, 45f),
            _ => (16f, 28f),
        };
        float inset = Pavement + (block.District == CityDistrict.OldTown ? 0.3f : 1.2f);
        var parcels = new List<(float X0, float Z0, float X1, float Z1)>();
        Split(block.MinX + inset, block.MinZ + inset, block.MaxX - inset, block.MaxZ - inset, minSize, maxSize, parcels, 0);
        foreach (var parcel in parcels)
        {
            AddBuilding(block, parcel.X0, parcel.Z0, parcel.X1, parcel.Z1);
        }
        if (block.District == CityDistrict.Downtown || block.District == CityDistrict.Residential)
        {
            AddEdgeTrees(block, block.District == CityDistrict.Downtown ? 22f : 26f);
        }
        if (block.District == CityDistrict.Docks)
        {
            AddContainers(block);
        }
    }

    /// <summary>Cuts a parcel in two along its longer side until both sides fit the district's sizes.</summary>
    private void Split(float x0, float z0, float x1, float z1, float min, float max, List<(float, float, float, float)> parcels, int depth)
    {
        float w = x1 - x0, d = z1 - z0;
        if ((w <= max && d <= max) || depth > 8 || (w < 2f * min && d < 2f * min))
        {
            parcels.Add((x0, z0, x1, z1));
            return;
        }
        if (w >= d && w >= 2f * min)
        {
            float cut = x0 + Range(min, w - min);
            Split(x0, z0, cut, z1, min, max, parcels, depth + 1);
            Split(cut, z0, x1, z1, min, max, parcels, depth + 1);
        }
        else if (d >= 2f * min)
        {
            float cut = z0 + Range(min, d - min);
            Split(x0, z0, x1, cut, min, max, parcels, depth + 1);
            Split(x0, cut, x1, z1, min, max, parcels, depth + 1);
        }
        else
        {
            parcels.Add((x0, z0, x1, z1));
        }
    }

    private void AddBuilding(Block block, float x0, float z0, float x1, float z1)
    {
        float gap = block.District == CityDistrict.OldTown ? 0.4f : Range(1f, 3f);
        x0 += gap;
        z0 += gap;
        x1 -= gap;
        z1 -= gap;
        if (x1 - x0 < 6f || z1 - z0 < 6f)
        {
            return;
        }
        float height;
        Colour32 wall;
        Colour32 roof = Pick(s_roofs);
        RoofShape roofShape = RoofShape.Flat;
        float bay = Range(2.8f, 3.8f), floor = 3.3f;
        bool shop = false;
        switch (block.District)
        {
            case CityDistrict.Downtown:
                float centre = 1f - Math.Clamp(new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f).Length() / 380f, 0f, 1f);
                height = Range(22f, 34f) + centre * Range(10f, 30f);
                wall = Pick(s_downtownWalls);
                floor = 3.5f;
                shop = true;
                break;
            case CityDistrict.OldTown:
                height = Range(8f, 15f);
                wall = Pick(s_oldTownWalls);
                roof = Pick(s_tileRoofs);
                roofShape = RoofShape.Pitched;
                floor = 3.1f;
                bay = Range(2.4f, 3f);
                shop = m_random.NextDouble() < 0.5;
                break;
            case CityDistrict.Docks:
                height = Range(9f, 13f);
                wall = Pick(s_warehouseWalls);
                roofShape = RoofShape.Pitched;
                bay = 6f;
                floor = 4.5f;
                break;
            case CityDistrict.Industrial:
                height = Range(8f, 14f);
                wall = Pick(s_industrialWalls);
                roofShape = m_random.NextDouble() < 0.5 ? RoofShape.Sawtooth : RoofShape.Flat;
                bay = 5f;
                floor = 4.5f;
                break;
            default:
                height = Range(10f, 24f);
                wall = Pick(s_residentialWalls);
                shop = m_random.NextDouble() < 0.4;
                break;
        }
        Buildings.Add(new Building(new Vector3(x0, KerbHeight, z0), new Vector3(x1, KerbHeight + height, z1), wall, roof, bay, floor, roofShape, shop));
    }

    private void AddEdgeTrees(Block block, float spacing)
    {
        float inset = 1.6f;
        for (float x = block.MinX + 8f; x < block.MaxX - 6f; x += spacing)
        {
            Trees.Add(new Prop(new Vector3(x, KerbHeight, block.MinZ + inset), 0f, Range(0.85f, 1.1f)));
            Trees.Add(new Prop(new Vector3(x, KerbHeight, block.MaxZ - inset), 0f, Range(0.85f, 1.1f)));
        }
    }

    private void FillPark(Block block, bool lake)
    {
        float cx = (block.MinX + block.MaxX) / 2f, cz = (block.MinZ + block.MaxZ) / 2f;
        float lakeHalfX = (block.MaxX - block.MinX) / 2f - 14f, lakeHalfZ = (block.MaxZ - block.MinZ) / 2f - 14f;
        int count = (int)((block.MaxX - block.MinX) * (block.MaxZ - block.MinZ) / 260f);
        for (int i = 0; i < count; i++)
        {
            float x = Range(block.MinX + 6f, block.MaxX - 6f), z = Range(block.MinZ + 6f, block.MaxZ - 6f);
            if (lake && MathF.Abs(x - cx) < lakeHalfX + 4f && MathF.Abs(z - cz) < lakeHalfZ + 4f)
            {
                continue;
            }
            // Paths cross the park: keep them clear.
            if (MathF.Abs(x - cx) < 3f || MathF.Abs(z - cz) < 3f)
            {
                continue;
            }
            Trees.Add(new Prop(new Vector3(x, KerbHeight, z), Range(0f, MathF.Tau), Range(0.8f, 1.25f)));
        }
    }

    private void FillPlaza(Block block)
    {
        // The landmark tower stands in the plaza; the builder draws it from the block's centre.
        AddEdgeTrees(block, 16f);
    }

    private void FillGarage(Block block)
    {
        // The garage building (drawn by the builder) takes the block's south-west; the rest is the yard.
        float x0 = block.MinX + Pavement + 3f, z0 = block.MinZ + Pavement + 3f;
        Buildings.Add(new Building(new Vector3(x0 + 34f, KerbHeight, z0 + 34f), new Vector3(block.MaxX - Pavement - 2f, KerbHeight + 18f, block.MaxZ - Pavement - 2f),
            new Colour32(206, 198, 186), new Colour32(96, 96, 100), 3.2f, 3.3f, RoofShape.Flat, true));
        // Only the yard's far side gets trees: the street front shows the doors and the sign. The stretch behind the
        // paint and tuning bays stays open, so the garage screens' views from behind the car see the car, not a trunk
        // (the scale is still drawn there, so the rest of the city's props come out the same).
        float bays0 = block.MinX + Pavement + 20f, bays1 = block.MinX + Pavement + 38f;
        for (float x = block.MinX + 8f; x < block.MaxX - 6f; x += 20f)
        {
            var tree = new Prop(new Vector3(x, KerbHeight, block.MaxZ - 1.6f), 0f, Range(0.85f, 1.1f));
            if (x < bays0 || x > bays1)
            {
                Trees.Add(tree);
            }
        }
    }

    private void AddContainers(Block block)
    {
        // Stacks along the block's north pavement edge, in the yard strip between buildings and kerb.
        for (float x = block.MinX + 8f; x < block.MaxX - 10f; x += 7f)
        {
            if (m_random.NextDouble() < 0.35)
            {
                continue;
            }
            int stack = 1 + m_random.Next(3);
            for (int level = 0; level < stack; level++)
            {
                Containers.Add(new Prop(new Vector3(x, KerbHeight + level * 2.6f, block.MaxZ - Pavement - 1.8f), 0f, m_random.Next(6)));
            }
        }
    }

    private void PlaceLamps()
    {
        // Every 28 m along both pavements of every street, 0.7 m in from the kerb, arms over the road.
        foreach (Block block in Blocks)
        {
            const float spacing = 28f, inset = 0.7f;
            for (float x = block.MinX + 10f; x < block.MaxX - 5f; x += spacing)
            {
                Lamps.Add(new Prop(new Vector3(x, KerbHeight, block.MinZ + inset), MathF.PI, 1f));
                // Behind the garage yard's paint and tuning bays the pavement stays open, like its trees there: the
                // garage screens look at the car from the street side.
                float far = x + spacing / 2f;
                if (block.Use != BlockUse.Garage || far < block.MinX + Pavement + 12f || far > block.MinX + Pavement + 40f)
                {
                    Lamps.Add(new Prop(new Vector3(far, KerbHeight, block.MaxZ - inset), 0f, 1f));
                }
            }
            for (float z = block.MinZ + 24f; z < block.MaxZ - 10f; z += spacing)
            {
                Lamps.Add(new Prop(new Vector3(block.MinX + inset, KerbHeight, z), -MathF.PI / 2f, 1f));
                Lamps.Add(new Prop(new Vector3(block.MaxX - inset, KerbHeight, z + spacing / 2f), MathF.PI / 2f, 1f));
            }
        }
    }

    private void PlaceRingTrees()
    {
        // Trees scattered on the verges between the grid and the ring, and outside it, kept off the roads.
        int placed = 0;
        while (placed < 700)
        {
            float x = Range(-WorldHalf + 10f, WorldHalf - 10f), z = Range(-WorldHalf + 10f, WorldHalf - 10f);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < GridHalf + 20f)
            {
                continue;
            }
            if (MathF.Abs(RingDistance(x, z)) < RingWidth / 2f + 8f || MathF.Abs(x) < AvenueWidth / 2f + 6f || MathF.Abs(z) < AvenueWidth / 2f + 6f)
            {
                continue;
            }
            if (z < QuayEdgeZ + 4f && z > HarbourSouthZ - 6f && x < HarbourEastX + 6f)
            {
                continue;
            }
            Trees.Add(new Prop(new Vector3(x, 0f, z), Range(0f, MathF.Tau), Range(0.9f, 1.3f)));
            placed++;
        }
    }

    /// <summary>Signed distance from the ring's centre line (positive outside it).</summary>
    public static float RingDistance(float x, float z)
    {
        float inner = RingHalf - RingCorner;
        float qx = MathF.Abs(x) - inner, qz = MathF.Abs(z) - inner;
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qz, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qz), 0f) - RingCorner;
    }

    /// <summary>Points along the ring's centre line, clockwise seen from above, starting on its north side at x = 0.</summary>
    public static List<Vector3> RingPoints(float spacing)
    {
        var points = new List<Vector3>();
        float inner = RingHalf - RingCorner;
        // Four straights and four quarter circles, walked in order.
        void Arc(Vector2 centre, float from)
        {
            int steps = (int)MathF.Ceiling(MathF.PI / 2f * RingCorner / spacing);
            for (int i = 0; i < steps; i++)
            {
                float a = from - MathF.PI / 2f * i / steps;
                points.Add(new Vector3(centre.X + MathF.Cos(a) * RingCorner, 0f, centre.Y + MathF.Sin(a) * RingCorner));
            }
        }
        void Straight(Vector2 a, Vector2 b)
        {
            int steps = (int)MathF.Ceiling(Vector2.Distance(a, b) / spacing);
            for (int i = 0; i < steps; i++)
            {
                Vector2 p = Vector2.Lerp(a, b, i / (float)steps);
                points.Add(new Vector3(p.X, 0f, p.Y));
            }
        }
        Straight(new(0f, RingHalf), new(inner, RingHalf));
        Arc(new(inner, inner), MathF.PI / 2f);
        Straight(new(RingHalf, inner), new(RingHalf, -inner));
        Arc(new(inner, -inner), 0f);
        Straight(new(inner, -RingHalf), new(-inner, -RingHalf));
        Arc(new(-inner, -inner), -MathF.PI / 2f);
        Straight(new(-RingHalf, -inner), new(-RingHalf, inner));
        Arc(new(-inner, inner), MathF.PI);
        Straight(new(-inner, RingHalf), new(0f, RingHalf));
        return points;
    }

    /// <summary>Whether a point on the ground is on a road surface (street, avenue, ring or connector).</summary>
    public bool IsOnRoad(float x, float z)
    {
        if (MathF.Abs(x) <= GridHalf + AvenueWidth / 2f && MathF.Abs(z) <= GridHalf + AvenueWidth / 2f)
        {
            return BlockAt(x, z) == null;
        }
        if (MathF.Abs(RingDistance(x, z)) <= RingWidth / 2f)
        {
            return true;
        }
        // The four connectors from the middle avenues out to the ring.
        return (MathF.Abs(x) <= AvenueWidth / 2f && MathF.Abs(z) <= RingHalf) || (MathF.Abs(z) <= AvenueWidth / 2f && MathF.Abs(x) <= RingHalf);
    }
}
