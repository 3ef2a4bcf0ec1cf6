/*
 * Keeps a list of points and, each time a view collects it, rebuilds from them a ribbon mesh that
 * faces that view's camera. Enabling adds the line to the scene renderer's sources and disabling
 * removes it. Collect turns each point into a pair of vertices, joins neighbouring pairs with
 * triangles and adds a single draw item. One mesh is refilled for every view, so it holds the
 * ribbon of the view collected last; it is released on destruction.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A line through points, drawn as a flat ribbon turned towards each camera, with widths and
/// colours blended from start to end. Points are in world space unless <see cref="UseWorldSpace"/>
/// is off (then they move with the object).
/// </summary>
public sealed class LineRenderer : Component, IDrawSource
{
    private List<Vector3> m_points = new();
    private Mesh m_mesh = new() { Name = "Line" };
    private Material? m_material;

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Colour StartColour { get; set; } = Colour.White;

    public Colour EndColour { get; set; } = Colour.White;

    /// <summary>The material drawn with; an unlit line material by default.</summary>
    public Material Material
    {
        get => m_material ??= new Material(Shader.Get(BuiltinShaders.Line)) { Name = "Line" };
        set => m_material = value ?? throw new ArgumentNullException(nameof(value), "A line needs a material.");
    }

    public int PositionCount
    {
        get => m_points.Count;
        set
        {
            // Growing repeats the last point (zero for an empty list), so new points add no
            // visible length until they are set; shrinking drops points from the end.
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (m_points.Count < value) m_points.Add(m_points.Count > 0 ? m_points[^1] : Vector3.Zero);
            if (m_points.Count > value) m_points.RemoveRange(value, m_points.Count - value);
        }
    }

    public Vector3 GetPosition(int index) => m_points[index];

    public void SetPosition(int index, Vector3 position) => m_points[index] = position;

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        m_points.Clear();
        m_points.AddRange(positions);
    }

    public bool IsVisible { get; private set; }

    /// <summary>
    /// Collect relies on this minimum: with no points and no loop, its triangle array would get a
    /// negative length.
    /// </summary>
    bool IDrawSource.Draws => m_points.Count >= 2 && IsActiveAndEnabled;

    void IDrawSource.Collect(in CameraView view, List<DrawItem> items)
    {
        var world = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        // A loop visits the first point again at the end: 3 points give 4 vertex pairs and 3
        // segments, and the modulo below maps index 3 to point 0.
        var count = m_points.Count + (Loop ? 1 : 0);
        var vertices = new Vector3[count * 2];
        var normals = new Vector3[count * 2];
        var uv = new Vector2[count * 2];
        var colours = new Colour32[count * 2];
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(m_points[i % m_points.Count], world);
            // Clamping makes an end point its own missing neighbour, so the direction there is
            // that of its one segment; inner points span both neighbours.
            var prev = Vector3.Transform(m_points[Math.Max(0, i - 1) % m_points.Count], world);
            var next = Vector3.Transform(m_points[Math.Min(count - 1, i + 1) % m_points.Count], world);
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
            var toCamera = view.Position - p;
            var side = Vector3.Cross(dir, toCamera);
            // The cross product vanishes when the line runs straight at the camera, and
            // normalising it would give NaN.
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            var t = count > 1 ? i / (float)(count - 1) : 0f;
            // Widths 0.1 to 0.3 at t = 0.5 with multiplier 1 give 0.2, so 0.1 to each side.
            var half = (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier * 0.5f;
            Colour32 c = Colour.Lerp(StartColour, EndColour, t);
            var n = toCamera.LengthSquared() > 0 ? Vector3.Normalize(toCamera) : Vector3.UnitY;
            vertices[i * 2] = p - side * half;
            vertices[i * 2 + 1] = p + side * half;
            normals[i * 2] = normals[i * 2 + 1] = n;
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            colours[i * 2] = colours[i * 2 + 1] = c;
        }
        // Both windings: which side of the ribbon faces the camera depends on the line's turn.
        var triangles = new int[(count - 1) * 12];
        for (var i = 0; i < count - 1; i++)
        {
            // Segment 1 uses vertices 2 to 5 and writes indices 12 to 23.
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3, k = i * 12;
            triangles[k] = a; triangles[k + 1] = b; triangles[k + 2] = c;
            triangles[k + 3] = c; triangles[k + 4] = b; triangles[k + 5] = d;
            triangles[k + 6] = a; triangles[k + 7] = c; triangles[k + 8] = b;
            triangles[k + 9] = c; triangles[k + 10] = d; triangles[k + 11] = b;
        }
        m_mesh.SetDynamic(vertices, normals, uv, colours, triangles);
        // The vertices are already in world space, so the item's matrix must be identity or the
        // object's transform would apply twice.
        items.Add(new DrawItem(m_mesh, 0, Material, Matrix4x4.Identity, null, SceneObject.Layer, ShadowCasting.Off, false));
    }

    private int m_seenFrame;

    int IDrawSource.SeenFrame
    {
        get => m_seenFrame;
        set => m_seenFrame = value;
    }

    void IDrawSource.SetVisible(bool visible) => IsVisible = visible;

    protected override void OnEnabled() => SceneRenderer.Current.AddSource(this);

    protected override void OnDisabled() => SceneRenderer.Current.RemoveSource(this);

    protected override void OnDestroyed() => m_mesh.Release();

    internal override void DetachSharedState()
    {
        // A clone needs its own list and mesh, or editing, drawing or destroying one line would
        // affect the other.
        m_points = new List<Vector3>(m_points);
        m_mesh = new Mesh { Name = m_mesh.Name };
        m_seenFrame = 0;
    }
}
