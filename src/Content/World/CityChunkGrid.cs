using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// Culls the city by chunk: once a frame, from the main camera's position, each chunk shows its details
/// within <see cref="NearDistance"/>, only its base and facades out to <see cref="FarDistance"/>
/// (where the fog has closed), and nothing beyond. Renderers change state only when their band changes,
/// so a still camera costs one distance per chunk. When the camera enters another chunk, the chunks are
/// switched on again nearest first: the renderer draws in the order renderers were enabled, so near
/// buildings fill the depth buffer before the far ones behind them are drawn.
/// </summary>
public sealed class CityChunkGrid : Component
{
    private enum Band
    {
        Unset,
        Near,
        Far,
        Hidden,
    }

    public float NearDistance = 190f;
    public float FarDistance = 700f;

    private readonly List<CityChunk> m_chunks = new();
    private readonly List<CityChunk> m_order = new();
    private Band[] m_bands = Array.Empty<Band>();
    private (int Column, int Row) m_cameraChunk = (-1, -1);

    /// <summary>The chunks shown near, far and hidden after the last update (for statistics and tests).</summary>
    public (int Near, int Far, int Hidden) Counts { get; private set; }

    public IReadOnlyList<CityChunk> Chunks => m_chunks;

    public void SetChunks(IEnumerable<CityChunk> chunks)
    {
        m_chunks.Clear();
        m_chunks.AddRange(chunks);
        for (int i = 0; i < m_chunks.Count; i++)
        {
            m_chunks[i].Index = i;
        }
        m_bands = new Band[m_chunks.Count];
        m_order.Clear();
        m_order.AddRange(m_chunks);
        m_cameraChunk = (-1, -1);
    }

    protected override void OnStart() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    /// <summary>Brings every chunk up to date for the main camera now (also called by the frame).</summary>
    public void Refresh()
    {
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        Refresh(camera.Transform.Position.X, camera.Transform.Position.Z);
    }

    public void Refresh(float x, float z)
    {
        var at = ((int)MathF.Floor((x - CityBuilder.Origin) / CityBuilder.ChunkSize), (int)MathF.Floor((z - CityBuilder.Origin) / CityBuilder.ChunkSize));
        if (at != m_cameraChunk)
        {
            m_cameraChunk = at;
            Reorder(x, z);
        }
        int near = 0, far = 0, hidden = 0;
        foreach (CityChunk chunk in m_order)
        {
            int i = chunk.Index;
            float distance = chunk.DistanceTo(x, z);
            Band band = distance <= NearDistance ? Band.Near : distance <= FarDistance ? Band.Far : Band.Hidden;
            switch (band)
            {
                case Band.Near: near++; break;
                case Band.Far: far++; break;
                default: hidden++; break;
            }
            if (band == m_bands[i])
            {
                continue;
            }
            m_bands[i] = band;
            Show(chunk.Far, band != Band.Hidden);
            Show(chunk.Near, band == Band.Near);
            Show(chunk.FarOnly, band == Band.Far);
        }
        Counts = (near, far, hidden);
    }

    /// <summary>
    /// Shows every chunk at its most detailed (for a picture of the whole city, the map's), or, when the
    /// picture is taken, lets the next pass choose by distance again.
    /// </summary>
    public void ForceAllNear(bool force)
    {
        foreach (CityChunk chunk in m_chunks)
        {
            Show(chunk.Far, true);
            Show(chunk.Near, force);
            Show(chunk.FarOnly, !force);
        }
        if (!force)
        {
            Array.Fill(m_bands, Band.Far);
            m_cameraChunk = (-1, -1);
        }
    }

    private float m_sortX;
    private float m_sortZ;
    private Comparison<CityChunk>? m_byDistance;

    /// <summary>Switches every chunk off, then lets the next pass switch them on again nearest first.</summary>
    private void Reorder(float x, float z)
    {
        // One comparison kept for the grid (a closure over x and z would be new garbage each time the camera changes chunk).
        m_sortX = x;
        m_sortZ = z;
        m_order.Sort(m_byDistance ??= (a, b) => a.DistanceTo(m_sortX, m_sortZ).CompareTo(b.DistanceTo(m_sortX, m_sortZ)));
        foreach (CityChunk chunk in m_chunks)
        {
            Show(chunk.Far, false);
            Show(chunk.Near, false);
            Show(chunk.FarOnly, false);
        }
        Array.Fill(m_bands, Band.Hidden);
    }

    private static void Show(List<MeshRenderer> renderers, bool on)
    {
        foreach (MeshRenderer renderer in renderers)
        {
            renderer.Enabled = on;
        }
    }
}
