using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Triangles a graphic draws. Text meshes hold one quad per glyph, spanning its advance and line box.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = [];
    public List<int> Indices { get; } = [];
    public List<UiGlyph> Glyphs { get; } = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Glyphs.Clear();
    }

    public int VertexCount => Vertices.Count;

    /// <summary>Adds a quad from its lower-left (min) and upper-right (max) corners, uv likewise.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Colour colour, Vector2 uvMin, Vector2 uvMax, int glyph = -1)
    {
        int i = Vertices.Count;
        Vertices.Add(new UiVertex(new Vector3(min.X, min.Y, 0), colour, new Vector2(uvMin.X, uvMin.Y), glyph));
        Vertices.Add(new UiVertex(new Vector3(min.X, max.Y, 0), colour, new Vector2(uvMin.X, uvMax.Y), glyph));
        Vertices.Add(new UiVertex(new Vector3(max.X, max.Y, 0), colour, new Vector2(uvMax.X, uvMax.Y), glyph));
        Vertices.Add(new UiVertex(new Vector3(max.X, min.Y, 0), colour, new Vector2(uvMax.X, uvMin.Y), glyph));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i + 2); Indices.Add(i + 3); Indices.Add(i);
    }

    public void AddVertex(UiVertex v) => Vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Whether a local point lies in any triangle (hit tests of shaped graphics).</summary>
    public bool Contains(Vector2 p)
    {
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            var a = Vertices[Indices[t]].Position; var b = Vertices[Indices[t + 1]].Position; var c = Vertices[Indices[t + 2]].Position;
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    static float Cross(Vector2 p, Vector3 a, Vector3 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
