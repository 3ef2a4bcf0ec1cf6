using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Tyre marks as strips on the ground: each mark continues the strip of the mark before it (by
/// index), and strips are drawn as quads lying on the surface. Marks live in a ring of fixed size:
/// the oldest are overwritten, so the cost never grows.
/// </summary>
public sealed class TyreMarkRenderer : Component, IDrawSource
{
    private const float k_lift = 0.02f;
    private Mark[] m_marks = new Mark[1024];
    private int m_next;
    private int m_count;
    private bool m_dirty;
    // Enabled, and among the renderer's sources (only while there is a strip to draw: see Relist).
    private bool m_on;
    private bool m_listed;
    private Mesh m_mesh = new() { Name = "TyreMarks" };
    private Material? m_material;

    private struct Mark
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Side;
        public float Intensity;
        public int Previous;
        public long Serial;
    }

    private long m_serial;

    /// <summary>How many marks are kept; the oldest go first.</summary>
    public int Capacity
    {
        get => m_marks.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), "Keep at least two marks.");
            m_marks = new Mark[value];
            m_next = 0;
            m_count = 0;
            m_dirty = true;
            Relist();
        }
    }

    public Colour Colour { get; set; } = new(0.05f, 0.05f, 0.05f, 0.8f);

    public int MarkCount => m_count;

    public Material Material
    {
        get => m_material ??= new Material(Shader.Get(BuiltinShaders.Line)) { Name = "TyreMarks" };
        set => m_material = value ?? throw new ArgumentNullException(nameof(value), "Tyre marks need a material.");
    }

    /// <summary>
    /// Adds a mark and returns its index. With a previous index (of a mark still kept) the strip goes
    /// on from it; −1 starts a new strip. The skid ratio sets how dark the mark is; the pressure ratio
    /// how wide it is within <paramref name="width"/>.
    /// </summary>
    public int AddMark(Vector3 position, Vector3 normal, float pressureRatio, float skidRatio, float width, int previous)
    {
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var index = m_next;
        var prev = previous >= 0 && previous < m_marks.Length && m_marks[previous].Serial > 0 && m_marks[previous].Serial > m_serial - m_marks.Length ? previous : -1;
        var along = prev >= 0 ? position - m_marks[prev].Position : Vector3.Zero;
        var side = along.LengthSquared() > 1e-8f ? Vector3.Cross(n, Vector3.Normalize(along)) : Vector3.Zero;
        if (side.LengthSquared() > 1e-8f) side = Vector3.Normalize(side) * (width * Math.Clamp(0.5f + 0.5f * pressureRatio, 0.25f, 1f) * 0.5f);
        m_marks[index] = new Mark
        {
            Position = position + n * k_lift,
            Normal = n,
            Side = side,
            Intensity = Math.Clamp(skidRatio, 0f, 1f),
            Previous = prev,
            Serial = ++m_serial,
        };
        // The first mark of a strip gets its sideways direction from the second.
        if (prev >= 0 && m_marks[prev].Side == Vector3.Zero) m_marks[prev].Side = side;
        m_next = (m_next + 1) % m_marks.Length;
        m_count = Math.Min(m_count + 1, m_marks.Length);
        m_dirty = true;
        if (!m_listed) Relist();
        return index;
    }

    public void Clear()
    {
        Array.Clear(m_marks);
        m_count = 0;
        m_next = 0;
        m_dirty = true;
        Relist();
    }

    bool IDrawSource.Draws => m_count > 1 && IsActiveAndEnabled;

    void IDrawSource.Collect(in CameraView view, List<DrawItem> items)
    {
        if (m_dirty) Rebuild();
        if (m_mesh.VertexCount == 0) return;
        items.Add(new DrawItem(m_mesh, 0, Material, Matrix4x4.Identity, null, SceneObject.Layer, ShadowCasting.Off, false));
    }

    private void Rebuild()
    {
        m_dirty = false;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Colour32>();
        var t = new List<int>();
        var oldest = m_serial - m_marks.Length;
        for (var i = 0; i < m_marks.Length; i++)
        {
            var m = m_marks[i];
            if (m.Serial == 0 || m.Previous < 0) continue;
            var p = m_marks[m.Previous];
            if (p.Serial <= oldest || p.Serial >= m.Serial) continue;
            var k = v.Count;
            v.Add(p.Position - p.Side); v.Add(p.Position + p.Side); v.Add(m.Position + m.Side); v.Add(m.Position - m.Side);
            Colour32 a = Colour.WithAlpha(Colour.A * p.Intensity);
            Colour32 b = Colour.WithAlpha(Colour.A * m.Intensity);
            c.Add(a); c.Add(a); c.Add(b); c.Add(b);
            for (var j = 0; j < 4; j++) n.Add(m.Normal);
            // Seen from above either winding can face up depending on the direction of travel: draw both.
            t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3, k, k + 2, k + 1, k, k + 3, k + 2 });
        }
        m_mesh.SetDynamic(v.ToArray(), n.ToArray(), new Vector2[v.Count], c.ToArray(), t.ToArray());
    }

    private int m_seenFrame;

    int IDrawSource.SeenFrame
    {
        get => m_seenFrame;
        set => m_seenFrame = value;
    }

    void IDrawSource.SetVisible(bool visible) { }

    /// <summary>In the renderer's sources while enabled with a strip to draw, out of them otherwise.</summary>
    private void Relist()
    {
        var draws = m_on && m_count > 1;
        if (draws != m_listed) SceneRenderer.Current.ListSource(this, ref m_listed, draws);
    }

    protected override void OnEnabled()
    {
        m_on = true;
        Relist();
    }

    protected override void OnDisabled()
    {
        m_on = false;
        Relist();
    }

    protected override void OnDestroyed() => m_mesh.Release();

    internal override void DetachSharedState()
    {
        m_marks = (Mark[])m_marks.Clone();
        m_mesh = new Mesh { Name = m_mesh.Name };
        m_dirty = true;
        m_on = m_listed = false;
        m_seenFrame = 0;
    }
}
