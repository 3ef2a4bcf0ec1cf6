using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// Culls the city by chunk: once a frame, from the main camera's position, each chunk shows its details
/// within <see cref="NearDistance"/>, only its base and facades out to <see cref="FarDistance"/>
/// (where the fog has closed), and nothing beyond. Renderers change state only when their band changes,
/// so a still camera costs one distance per chunk.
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

    public float NearDistance = 230f;
    public float FarDistance = 760f;

    private readonly List<CityChunk> m_chunks = new();
    private Band[] m_bands = Array.Empty<Band>();

    /// <summary>The chunks shown near, far and hidden after the last update (for statistics and tests).</summary>
    public (int Near, int Far, int Hidden) Counts { get; private set; }

    public IReadOnlyList<CityChunk> Chunks => m_chunks;

    public void SetChunks(IEnumerable<CityChunk> chunks)
    {
        m_chunks.Clear();
        m_chunks.AddRange(chunks);
        m_bands = new Band[m_chunks.Count];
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
        int near = 0, far = 0, hidden = 0;
        for (int i = 0; i < m_chunks.Count; i++)
        {
            CityChunk chunk = m_chunks[i];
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

    private static void Show(List<MeshRenderer> renderers, bool on)
    {
        foreach (MeshRenderer renderer in renderers)
        {
            renderer.Enabled = on;
        }
    }
}
