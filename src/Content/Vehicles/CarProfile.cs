using System.Numerics;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The side silhouette of a car body and the pieces cut from it: a full-width shell with open wheel arches
/// over a narrower core, flared arches over the wheels, the glasshouse with its roof, lights and plates.
/// </summary>
internal sealed class CarProfile
{
    private const float k_archGap = 0.08f;
    private readonly CarShape m_shape;
    private readonly float m_front;
    private readonly float m_rear;
    private readonly float m_bottom;
    private readonly float m_archTop;
    private readonly float m_coreHalf;

    public CarProfile(CarShape shape)
    {
        m_shape = shape;
        m_front = shape.Length / 2f;
        m_rear = -shape.Length / 2f;
        m_bottom = shape.Clearance + 0.04f;
        m_archTop = 2f * shape.WheelRadius + 0.06f;
        m_coreHalf = shape.Width / 2f - shape.TyreWidth - 0.04f;
    }

    private float Half => m_shape.Width / 2f;

    /// <summary>The top of the body (below the glass) at z: nose, bonnet rising to the windscreen, the belt, the boot or hatch, the tail.</summary>
    public float Top(float z)
    {
        var s = m_shape;
        float noseEnd = m_front - 0.12f;
        if (z >= noseEnd) return Lerp(s.NoseHeight, s.NoseHeight - 0.08f, (z - noseEnd) / 0.12f);
        if (z >= s.WindscreenBase) return Lerp(s.BeltHeight, s.NoseHeight, (z - s.WindscreenBase) / (noseEnd - s.WindscreenBase));
        if (z >= s.RearGlassBase) return s.BeltHeight;
        float tailEnd = m_rear + 0.1f;
        if (z >= tailEnd) return Lerp(s.TailHeight, s.BeltHeight, (z - tailEnd) / (s.RearGlassBase - tailEnd));
        return Lerp(s.TailHeight - 0.1f, s.TailHeight, (z - m_rear) / 0.1f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Where the silhouette bends; a loft between two of them is convex.</summary>
    private float[] Breaks()
    {
        var s = m_shape;
        float frontArch = s.Wheelbase / 2f;
        float rearArch = -s.Wheelbase / 2f;
        float reach = s.WheelRadius + k_archGap;
        var list = new List<float>
        {
            m_front, m_front - 0.12f, s.WindscreenBase, s.RearGlassBase, m_rear + 0.1f, m_rear,
            frontArch + reach, frontArch - reach, rearArch + reach, rearArch - reach,
        };
        list.RemoveAll(z => z > m_front || z < m_rear);
        list.Sort((a, b) => b.CompareTo(a));
        return [.. list.Distinct()];
    }

    private bool InArch(float z)
    {
        float reach = m_shape.WheelRadius + k_archGap;
        float axle = m_shape.Wheelbase / 2f;
        return Math.Abs(z - axle) < reach - 1e-4f || Math.Abs(z + axle) < reach - 1e-4f;
    }

    /// <summary>
    /// The body's shell and its arches. The shell leaves out the end faces one slab covers in the next (some third of its
    /// triangles, each painted and then hidden when the car is seen from an end; the shadow is cast by
    /// <see cref="AddShadowCaster"/>). <paramref name="far"/> (the far level) leaves out as
    /// well what no one sees from the street: the slabs' and arches' undersides, the core behind the wheel wells under
    /// the slab over the arch, the arches' inner sides and tops inside the body; the wells are their outer faces.
    /// <paramref name="middle"/> (the middle level) leaves out only what no camera above the road can see however
    /// near: the slabs', arches' and wells' undersides and the wells' top and ends (a well's face against the core shows
    /// through the gaps over the arch, across the car, and stays).
    /// </summary>
    public void AddShell(CarMeshBuilder paint, CarMeshBuilder trim, bool far = false, bool middle = false)
    {
        float[] breaks = Breaks();
        // The slabs of each stretch between two breaks. Over an arch: the core, the body seen through the arch and,
        // over a low bonnet, between them, and above the arch the full width, on which the core stops; elsewhere the
        // full width from the sill, which holds the core.
        var stretches = new List<ShellSlab>[breaks.Length - 1];
        for (int i = 0; i + 1 < breaks.Length; i++)
        {
            float z0 = breaks[i];
            float z1 = breaks[i + 1];
            var slabs = stretches[i] = [];
            if (z0 - z1 < 1e-3f) continue;
            if (InArch((z0 + z1) / 2f))
            {
                bool overArch = Math.Min(Top(z0), Top(z1)) > m_archTop + 0.02f;
                // Far, the core under the slab over the arch is all behind the well's face: it shapes the faces
                // around it but is not drawn.
                slabs.Add(new ShellSlab(m_bottom, m_coreHalf, overArch ? m_archTop : float.PositiveInfinity, Hidden: far && overArch));
                if (overArch) slabs.Add(new ShellSlab(m_archTop, Half, float.PositiveInfinity));
            }
            else
            {
                slabs.Add(new ShellSlab(m_bottom, Half, float.PositiveInfinity));
            }
            slabs.RemoveAll(slab => !Solid(z0, z1, slab.Bottom));
        }
        for (int i = 0; i < stretches.Length; i++)
        {
            foreach (var slab in stretches[i])
            {
                // A face inside another slab is never seen; drawn, it would be painted and then hidden: an end face
                // inside the next stretch's slab, the top of a core the slab over the arch stands on.
                int faces = 0;
                if (i > 0 && (Covered(slab, stretches[i - 1], breaks[i]) || ArchWalls(paint, slab, stretches[i - 1], breaks[i], 1f))) faces |= 1;
                if (stretches[i].Exists(other => other.Bottom == slab.Cap && other.Half >= slab.Half)) faces |= 2;
                if (i + 1 < stretches.Length && (Covered(slab, stretches[i + 1], breaks[i + 1]) || ArchWalls(paint, slab, stretches[i + 1], breaks[i + 1], -1f))) faces |= 4;
                // The undersides face the road: a camera above it never sees them.
                if (far || middle) faces |= 8;
                if (!slab.Hidden) Slab(paint, breaks[i], breaks[i + 1], slab, faces);
            }
        }
        float reach = m_shape.WheelRadius + k_archGap;
        foreach (float axle in new[] { m_shape.Wheelbase / 2f, -m_shape.Wheelbase / 2f })
        {
            // Flared arches over each wheel, and the dark well behind it.
            float flareTop = m_archTop + 0.07f;
            // Far, an arch leaves out its underside, and where the body over the arch rises above the arch its top and
            // inner side, which are then inside the body; the well is its outer face (its edges are 12 mm).
            bool inBody = breaks.Where(z => Math.Abs(z - axle) < reach).Append(axle + reach).Append(axle - reach).Min(Top) >= flareTop;
            int farFlare = 8 | (inBody ? 2 : 0);
            foreach (float side in new[] { -1f, 1f })
            {
                paint.Loft(
                [
                    (axle + reach + 0.06f, m_archTop - 0.1f, 0.17f),
                    (axle + reach - 0.05f, flareTop, 0.15f),
                    (axle - reach + 0.05f, flareTop, 0.15f),
                    (axle - reach - 0.06f, m_archTop - 0.1f, 0.17f),
                ], side * (Half - 0.17f), far ? farFlare : middle ? 8 : 0, far && inBody ? -side : 0f);
                // In the middle the well is its two sides: its top is inside the flared arch and its ends inside the
                // slabs before and after the arch, so no camera sees them however near.
                trim.Box(new Vector3(side * (m_coreHalf + 0.006f), (m_bottom + m_archTop) / 2f, axle), new Vector3(0.012f, m_archTop - m_bottom, 2f * reach), far ? Outward(side) : middle ? Outward(side) | Inward(side) : BoxFaces.All);
            }
        }
    }

    private bool Solid(float z0, float z1, float bottom) => Top(z0) > bottom + 0.01f || Top(z1) > bottom + 0.01f;

    /// <summary>
    /// A piece of the shell: from a bottom height up to the silhouette (or a flat cap under it), at one half-width;
    /// <paramref name="Hidden"/>: one that only shapes its neighbours' faces.
    /// </summary>
    private readonly record struct ShellSlab(float Bottom, float Half, float Cap, bool Hidden = false);

    /// <summary>The face of a box turned away from the car's middle on <paramref name="side"/> (−1 or 1).</summary>
    private static BoxFaces Outward(float side) => side < 0f ? BoxFaces.Left : BoxFaces.Right;

    /// <summary>The face of a box turned to the car's middle on <paramref name="side"/> (−1 or 1).</summary>
    private static BoxFaces Inward(float side) => side < 0f ? BoxFaces.Right : BoxFaces.Left;

    /// <summary>A box's faces but its underside and the given one, which lies inside the body or against it.</summary>
    private static BoxFaces Unseen(BoxFaces inside) => BoxFaces.All & ~(BoxFaces.Bottom | inside);

    /// <summary>Whether a slab's end face at z lies inside one of the neighbouring stretch's slabs (as low, as wide, as high).</summary>
    private bool Covered(ShellSlab slab, List<ShellSlab> neighbours, float z) =>
        Math.Min(Top(z), slab.Cap) >= slab.Bottom + 0.01f
        && neighbours.Exists(other => other.Bottom <= slab.Bottom && other.Half >= slab.Half && other.Cap >= slab.Cap);

    /// <summary>
    /// Where a full-width slab ends against an arch (the core and the slab over the arch), the two walls of the arch's
    /// opening stand for its end face, whose middle and top are inside the arch's slabs; false (nothing added) elsewhere.
    /// </summary>
    private bool ArchWalls(CarMeshBuilder paint, ShellSlab slab, List<ShellSlab> neighbours, float z, float facing)
    {
        if (slab.Bottom != m_bottom || slab.Half != Half || !float.IsPositiveInfinity(slab.Cap)) return false;
        if (!neighbours.Exists(o => o.Bottom == m_bottom && o.Half == m_coreHalf && o.Cap >= m_archTop)) return false;
        if (!neighbours.Exists(o => o.Bottom == m_archTop && o.Half == Half && float.IsPositiveInfinity(o.Cap))) return false;
        float top = Top(z);
        if (top <= m_archTop) return false;
        // The slab's side at the arch's top: drawn in from the sill's full width towards the inset at its top.
        float edge = Half - 0.04f * (m_archTop - m_bottom) / (top - m_bottom);
        foreach (float side in new[] { -1f, 1f })
        {
            paint.Face(
                new Vector3(side * m_coreHalf, m_bottom, z), new Vector3(side * Half, m_bottom, z),
                new Vector3(side * edge, m_archTop, z), new Vector3(side * m_coreHalf, m_archTop, z), new Vector3(0f, 0f, facing));
        }
        return true;
    }

    /// <summary>
    /// A slab's loft from z0 to z1 (z0 in front); bit 0 of <paramref name="openFaces"/> leaves out its front face, bit 1
    /// its top, bit 2 its back face, bit 3 its underside.
    /// </summary>
    private void Slab(CarMeshBuilder mesh, float z0, float z1, ShellSlab slab, int openFaces)
    {
        float t0 = Math.Min(Top(z0), slab.Cap);
        float t1 = Math.Min(Top(z1), slab.Cap);
        float bottom = slab.Bottom;
        float inset = slab.Half > m_coreHalf + 0.01f ? 0.04f : 0f;
        mesh.Loft(
        [
            (z0, bottom, slab.Half),
            (z0, Math.Max(t0, bottom + 0.01f), slab.Half - inset),
            (z1, Math.Max(t1, bottom + 0.01f), slab.Half - inset),
            (z1, bottom, slab.Half),
        ], openEdges: openFaces);
    }

    /// <summary>
    /// What the body casts its shadow with: the body under the glass as a box turned inside out, a few centimetres inside
    /// the paint, with the cabin's outline on it (the glass casts no shadow), the tops of the flared arches that stand
    /// above it and the mirrors' undersides; <paramref name="far"/>, its top runs straight from the nose's tip to the
    /// windscreen's foot and from the rear glass's to the tail's, without the arches and mirrors.
    /// The shadow map keeps, along each ray of the sun, the face turned from the sun nearest it, and the shadow test
    /// allows 0.003 of the light's depth (0.66 m along the ray in the city) before a surface is in shadow. A solid's
    /// outward faces turned from the sun are where the ray leaves it, near the road under and beside the body, so the
    /// road there would be lit but for faces inside (a closed body needs some 250 triangles for that). Turned inward, the
    /// box's faces are turned from the sun where its ray comes in: the map keeps the body's top (the lid, turned down:
    /// turned from every sun over the ground) or the side or end the ray enters by, whatever the sun, so the road is in
    /// shadow under the body and up to its sides, on the ground or in the air, in some 35 triangles. Inside the body, the
    /// box shades none of the car's own faces the sun lights, and it has no floor (turned up, lit by every sun).
    /// </summary>
    public void AddShadowCaster(CarMeshBuilder caster, bool far = false)
    {
        var s = m_shape;
        const float inside = 0.02f, under = 0.03f;
        float half = Half - inside, front = m_front - inside, rear = m_rear + inside;
        // The lid follows the top from the nose to the windscreen's foot, the belt under the glass, and the tail deck.
        var top = new List<(float Z, float Y)> { (front, Top(front)) };
        if (!far && front - 0.1f > s.WindscreenBase) top.Add((m_front - 0.12f, Top(m_front - 0.12f)));
        top.Add((s.WindscreenBase, s.BeltHeight));
        top.Add((s.RearGlassBase, Top(s.RearGlassBase)));
        if (!far && m_rear + 0.1f < s.RearGlassBase - 0.02f) top.Add((m_rear + 0.1f, Top(m_rear + 0.1f)));
        top.Add((rear, Top(rear)));
        for (int i = 0; i + 1 < top.Count; i++)
        {
            var (z0, y0) = top[i];
            var (z1, y1) = top[i + 1];
            caster.Face(new Vector3(-half, y0 - under, z0), new Vector3(half, y0 - under, z0), new Vector3(half, y1 - under, z1), new Vector3(-half, y1 - under, z1), -Vector3.UnitY);
        }
        // Its sides and ends, turned in.
        var side = new List<Vector3> { new(0f, m_bottom + inside, front) };
        side.AddRange(top.Select(p => new Vector3(0f, p.Y - under, p.Z)));
        side.Add(new Vector3(0f, m_bottom + inside, rear));
        foreach (float x in new[] { -half, half })
        {
            var across = new Vector3(x, 0f, 0f);
            for (int i = 1; i + 1 < side.Count; i++) caster.TriangleFacing(side[0] + across, side[i] + across, side[i + 1] + across, -MathF.Sign(x) * Vector3.UnitX);
        }
        var width = new Vector3(half, 0f, 0f);
        caster.Face(side[0] - width, side[0] + width, side[1] + width, side[1] - width, -Vector3.UnitZ);
        caster.Face(side[^1] - width, side[^1] + width, side[^2] + width, side[^2] - width, Vector3.UnitZ);
        // The cabin's outline (the glass casts none), its roof (lit by every sun over the ground) and floor (the lid
        // under it) left out.
        float roofHalf = Half - s.Tumblehome;
        caster.Loft(
        [
            (s.WindscreenBase, s.BeltHeight, Half),
            (s.RoofFront, s.RoofHeight, roofHalf),
            (s.RoofRear, s.RoofHeight, roofHalf),
            (s.RearGlassBase, Top(s.RearGlassBase), Half),
        ], openEdges: 1 << 1 | 1 << 3);
        if (far) return;
        // A flared arch whose top stands above the body's: its top, turned down.
        float reach = s.WheelRadius + k_archGap, flareTop = m_archTop + 0.07f;
        foreach (float axle in new[] { s.Wheelbase / 2f, -s.Wheelbase / 2f })
        {
            float z0 = axle + reach - 0.05f, z1 = axle - reach + 0.05f;
            if (Math.Min(Top(z0), Top(z1)) >= flareTop - 0.01f) continue;
            foreach (float x in new[] { -1f, 1f })
            {
                float outer = x * (Half - inside), inner = x * (Half - 0.32f);
                caster.Face(new Vector3(inner, flareTop - under, z0), new Vector3(outer, flareTop - under, z0), new Vector3(outer, flareTop - under, z1), new Vector3(inner, flareTop - under, z1), -Vector3.UnitY);
            }
        }
        // A mirror's shadow is its underside's: the box over it is 9 cm tall, under a texel of the map beside it.
        foreach (float x in new[] { -1f, 1f }) caster.Box(MirrorCentre(x), s_mirrorSize, BoxFaces.Bottom);
    }

    private Vector3 MirrorCentre(float side) => new(side * (Half + 0.06f), m_shape.BeltHeight + 0.08f, m_shape.WindscreenBase - 0.18f);

    private static readonly Vector3 s_mirrorSize = new(0.13f, 0.09f, 0.15f);

    /// <summary>
    /// The windows and the roof under its panel; <paramref name="far"/> leaves out their underside, inside the body, and
    /// the roof, under the panel but for a centimetre at each end.
    /// </summary>
    public void AddGlasshouse(CarMeshBuilder glass, bool far = false)
    {
        var s = m_shape;
        float baseHalf = Half - 0.07f;
        float roofHalf = Half - s.Tumblehome;
        glass.Loft(
        [
            (s.WindscreenBase, s.BeltHeight - 0.01f, baseHalf),
            (s.RoofFront, s.RoofHeight, roofHalf),
            (s.RoofRear, s.RoofHeight, roofHalf),
            (s.RearGlassBase, Top(s.RearGlassBase) - 0.01f, baseHalf),
        ], openEdges: far ? 8 | 2 : 0);
    }

    /// <summary>
    /// The roof panel, mirrors, sills, bumpers, grille and the shape's extras; <paramref name="far"/> keeps of each only
    /// the faces seen from the street: not the undersides nor what lies inside the body or the glass (nor the mirrors'
    /// tops, seen edge on from a camera a metre or two up), and of the thin trim (sills, bumpers, grille, intakes) only
    /// the outer face. <paramref name="middle"/> leaves out of the trim its undersides and the faces inside the body, and
    /// of the sills, a centimetre proud of the body, all but the outer face.
    /// </summary>
    public void AddDetails(CarMeshBuilder paint, CarMeshBuilder trim, bool far = false, bool middle = false)
    {
        var s = m_shape;
        float roofHalf = Half - s.Tumblehome;
        // Far, the faces given; in the middle, all but the underside and the face inside the body; near, all.
        BoxFaces Seen(BoxFaces faces, BoxFaces inside) => far ? faces : middle ? Unseen(inside) : BoxFaces.All;
        // The roof panel, a touch proud of the glass.
        paint.Loft(
        [
            (s.RoofFront - 0.04f, s.RoofHeight + 0.025f, roofHalf + 0.01f),
            (s.RoofRear + 0.04f, s.RoofHeight + 0.025f, roofHalf + 0.01f),
            (s.RoofRear - 0.02f, s.RoofHeight - 0.03f, roofHalf + 0.015f),
            (s.RoofFront + 0.02f, s.RoofHeight - 0.03f, roofHalf + 0.015f),
        ], openEdges: far ? 4 : 0);
        foreach (float side in new[] { -1f, 1f })
        {
            // Mirrors at the windscreen's foot, and a dark sill strip.
            paint.Box(MirrorCentre(side), s_mirrorSize, far ? Outward(side) | BoxFaces.Front | BoxFaces.Back : BoxFaces.All);
            // The sill stands a centimetre proud of the body side: in the middle (a pixel or less) it is its outer face.
            trim.Box(new Vector3(side * (Half - 0.01f), m_bottom + 0.05f, 0f), new Vector3(0.04f, 0.1f, s.Wheelbase - 2f * (s.WheelRadius + k_archGap) - 0.02f), far || middle ? Outward(side) : BoxFaces.All);
            if (s.SideIntakes)
            {
                trim.Box(new Vector3(side * (Half + 0.004f), (m_bottom + m_archTop) / 2f + 0.08f, -s.Wheelbase / 2f + s.WheelRadius + 0.35f), new Vector3(0.02f, 0.18f, 0.45f), Seen(Outward(side), Inward(side)));
            }
        }
        // Bumpers and grille.
        trim.Box(new Vector3(0f, m_bottom + 0.07f, m_front - 0.02f), new Vector3(s.Width - 0.08f, 0.12f, 0.08f), Seen(BoxFaces.Front, BoxFaces.Back));
        trim.Box(new Vector3(0f, m_bottom + 0.07f, m_rear + 0.02f), new Vector3(s.Width - 0.08f, 0.12f, 0.08f), Seen(BoxFaces.Back, BoxFaces.Front));
        trim.Box(new Vector3(0f, (m_bottom + 0.16f + s.NoseHeight - 0.14f) / 2f, m_front + 0.004f), new Vector3(s.Width * 0.42f, Math.Max(0.06f, s.NoseHeight - 0.3f - m_bottom), 0.02f), Seen(BoxFaces.Front, BoxFaces.Back));
        if (s.BonnetScoop)
        {
            float z = (s.Wheelbase / 2f + s.WindscreenBase) / 2f;
            paint.Loft(
            [
                (z + 0.3f, Top(z + 0.3f) - 0.01f, 0.3f),
                (z + 0.15f, Top(z) + 0.09f, 0.27f),
                (z - 0.3f, Top(z - 0.3f) + 0.09f, 0.27f),
                (z - 0.3f, Top(z - 0.3f) - 0.01f, 0.3f),
            ], openEdges: far ? 8 : 0);
            trim.Box(new Vector3(0f, Top(z) + 0.05f, z + 0.16f), new Vector3(0.4f, 0.05f, 0.02f), far ? BoxFaces.Front : BoxFaces.All);
        }
        if (s.Ducktail)
        {
            paint.Loft(
            [
                (m_rear + 0.45f, s.TailHeight - 0.01f, Half - 0.12f),
                (m_rear + 0.06f, s.TailHeight + 0.07f, Half - 0.12f),
                (m_rear + 0.03f, s.TailHeight - 0.06f, Half - 0.12f),
            ], openEdges: far ? 4 : 0);
        }
        if (s.RearWing)
        {
            float z = m_rear + 0.3f;
            float top = s.TailHeight + 0.24f;
            foreach (float side in new[] { -0.55f, 0.55f })
            {
                trim.Box(new Vector3(side, (s.TailHeight + top) / 2f, z), new Vector3(0.05f, top - s.TailHeight, 0.12f), far ? BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back : BoxFaces.All);
            }
            trim.Loft(
            [
                (z + 0.2f, top, Half - 0.06f),
                (z - 0.16f, top + 0.06f, Half - 0.06f),
                (z - 0.18f, top + 0.02f, Half - 0.06f),
            ]);
        }
    }

    /// <summary>
    /// Head and tail lamps and the number plates; <paramref name="far"/> keeps only their outer faces (the rest is
    /// inside the body or a centimetre or two proud of it); <paramref name="middle"/> leaves out their undersides and the
    /// faces inside the body, and of the head lamps, a centimetre proud of the nose, all but the outer face.
    /// </summary>
    public void AddLights(CarMeshBuilder head, CarMeshBuilder tail, CarMeshBuilder plates, bool far = false, bool middle = false)
    {
        var s = m_shape;
        float headY = s.NoseHeight - 0.13f;
        float tailY = s.TailHeight - 0.2f;
        var front = far ? BoxFaces.Front : middle ? Unseen(BoxFaces.Back) : BoxFaces.All;
        // A head lamp stands a centimetre proud of the nose, the rest of it inside: in the middle (a pixel or less) it is
        // its outer face, as far.
        var headFaces = far || middle ? BoxFaces.Front : BoxFaces.All;
        var back = far ? BoxFaces.Back : middle ? Unseen(BoxFaces.Front) : BoxFaces.All;
        foreach (float side in new[] { -1f, 1f })
        {
            head.Box(new Vector3(side * (Half - 0.3f), headY, m_front - 0.06f), new Vector3(0.34f, 0.09f, 0.14f), headFaces);
            tail.Box(new Vector3(side * (Half - 0.26f), tailY, m_rear + 0.02f), new Vector3(0.38f, 0.1f, 0.08f), back);
        }
        // Number-plate areas, front and back.
        m_frontPlateY = m_bottom + 0.22f;
        m_rearPlateY = Math.Max(m_bottom + 0.3f, tailY - 0.2f);
        plates.Box(new Vector3(0f, m_frontPlateY, m_front + 0.006f), PlateSize, front);
        plates.Box(new Vector3(0f, m_rearPlateY, m_rear - 0.006f), PlateSize, back);
    }

    public static readonly Vector3 PlateSize = new(0.52f, 0.12f, 0.02f);

    private float m_frontPlateY;
    private float m_rearPlateY;

    /// <summary>
    /// The plates' texture co-ordinates: each plate's outer face shows the whole plate picture (<see cref="CarMaterials.Plate"/>)
    /// the right way round for someone facing it; the thin sides take its edge.
    /// </summary>
    public Vector2 PlateUv(Vector3 position, Vector3 normal)
    {
        bool front = position.Z > 0f;
        float y = front ? m_frontPlateY : m_rearPlateY;
        if (MathF.Abs(normal.Z) < 0.5f)
        {
            return new Vector2(0.01f, 0.5f);
        }
        // Facing the front plate one looks along -z, and the right hand is -x; facing the rear plate, +x.
        float u = (front ? -position.X : position.X) / PlateSize.X + 0.5f;
        float v = (position.Y - y) / PlateSize.Y + 0.5f;
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }
}
