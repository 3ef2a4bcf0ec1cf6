namespace Kerbside.Engine.Ui;

/// <summary>
/// The storage a UI draw list is built in, kept from frame to frame: the commands and one run each
/// of vertices, indices and glyphs that the commands are views into. Once it has grown to a
/// frame's size, building the list again allocates nothing.
/// </summary>
public sealed class UiDrawBuffer
{
    private UiScreenVertex[] m_vertices = new UiScreenVertex[256];
    private int[] m_indices = new int[384];
    private UiGlyph[] m_glyphs = new UiGlyph[64];
    private int m_vertexCount;
    private int m_indexCount;
    private int m_glyphCount;

    /// <summary>The commands in drawing order.</summary>
    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Sorting canvases of the frame, with their order among the canvases (kept for reuse).</summary>
    internal List<(Canvas Canvas, int Index)> Sorting { get; } = new();

    /// <summary>One sorting canvas's graphics in draw order (kept for reuse).</summary>
    internal List<Graphic> Graphics { get; } = new();

    /// <summary>Empties the buffer; the segments handed out before stop being valid.</summary>
    public void Clear()
    {
        Commands.Clear();
        // Commands hold graphics and textures: let them go with the frame.
        Array.Clear(m_glyphs, 0, m_glyphCount);
        m_vertexCount = m_indexCount = m_glyphCount = 0;
    }

    internal ArraySegment<UiScreenVertex> Vertices(int count) => Take(ref m_vertices, ref m_vertexCount, count);

    internal ArraySegment<int> Indices(int count) => Take(ref m_indices, ref m_indexCount, count);

    internal ArraySegment<UiGlyph> Glyphs(int count) => Take(ref m_glyphs, ref m_glyphCount, count);

    private static ArraySegment<T> Take<T>(ref T[] store, ref int used, int count)
    {
        if (count == 0) return ArraySegment<T>.Empty;
        if (used + count > store.Length)
        {
            // Earlier segments keep the old array; only this frame's later runs move to the new one.
            store = new T[Math.Max(store.Length * 2, used + count)];
            used = 0;
        }
        var segment = new ArraySegment<T>(store, used, count);
        used += count;
        return segment;
    }
}
