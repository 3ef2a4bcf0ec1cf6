namespace Kerbside.Engine;

/// <summary>The enabled cameras and drawables of one runtime, kept by the components themselves.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> m_cameras = new();
    private readonly List<MeshRenderer> m_meshes = new();
    private readonly List<Label3D> m_labels = new();
    private readonly List<ScreenText> m_texts = new();

    public static RenderRegistry Current => EngineRuntime.Current.Service<RenderRegistry>();

    /// <summary>Enabled cameras, lowest depth first (ties in enable order).</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    public IReadOnlyList<MeshRenderer> Meshes => m_meshes;

    public IReadOnlyList<Label3D> Labels => m_labels;

    public IReadOnlyList<ScreenText> Texts => m_texts;

    internal void Add(Camera c)
    {
        m_cameras.Add(c);
        // Stable: equal depths keep their enable order.
        var sorted = m_cameras.OrderBy(static x => x.Depth).ToList();
        m_cameras.Clear();
        m_cameras.AddRange(sorted);
    }

    internal void Remove(Camera c) => m_cameras.Remove(c);

    internal void Add(MeshRenderer m) => m_meshes.Add(m);

    internal void Remove(MeshRenderer m) => m_meshes.Remove(m);

    internal void Add(Label3D l) => m_labels.Add(l);

    internal void Remove(Label3D l) => m_labels.Remove(l);

    internal void Add(ScreenText t) => m_texts.Add(t);

    internal void Remove(ScreenText t) => m_texts.Remove(t);
}
