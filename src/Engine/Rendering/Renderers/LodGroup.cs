using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Picks one level of detail per camera from how large the group appears: level 0 when it covers
/// at least its threshold of the view's height, then coarser ones, and nothing once it is smaller
/// than the last threshold. A forced level, or the cameras' maximum level (captures force coarse
/// detail), override the choice.
/// </summary>
public class LodGroup : Component
{
    private List<LodLevel> m_levels = new();

    public IReadOnlyList<LodLevel> Levels => m_levels;

    /// <summary>The group's size in metres (the largest side of its renderers' bounds).</summary>
    public float Size { get; set; } = 1f;

    /// <summary>The level shown to the last camera (−1: none).</summary>
    public int CurrentLevel { get; private set; } = -1;

    /// <summary>−1 to choose by size; 0 or more to show that level whatever the size.</summary>
    public int ForcedLevel { get; private set; } = -1;

    /// <summary>Seconds a level change takes to fade (kept for callers; changes here are immediate).</summary>
    public float FadeTransitionTime { get; set; }

    /// <summary>Marks groups that never move (they may be batched).</summary>
    public bool IsStatic { get; set; }

    // The level the renderers' hidden flags were last set for (k_notApplied: none; every renderer shows). A view that
    // chooses the same level again leaves them as they are: a still car far from a still camera sets nothing a frame.
    private const int k_notApplied = int.MinValue;
    private int m_appliedLevel = k_notApplied;

    /// <summary>Replaces the levels and measures the group again.</summary>
    public void SetLevels(IEnumerable<LodLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ShowAll();
        m_levels.Clear();
        m_levels.AddRange(levels);
        RecalculateBounds();
    }

    /// <summary>Every renderer of every level shows (as far as the group is concerned); no level is applied.</summary>
    private void ShowAll()
    {
        foreach (var level in m_levels)
            foreach (var r in level.RendererArray)
                if (r.IsAlive()) r.LodHidden = false;
        m_appliedLevel = k_notApplied;
    }

    /// <summary>Measures <see cref="Size"/> from the renderers' bounds.</summary>
    public void RecalculateBounds()
    {
        Bounds? all = null;
        foreach (var r in m_levels.SelectMany(l => l.Renderers))
            if (r.IsAlive()) all = all is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        if (all is { } box) Size = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
    }

    /// <summary>Shows one level whatever the size (−1 goes back to choosing by size).</summary>
    public void ForceLevel(int level) => ForcedLevel = level < 0 ? -1 : Math.Min(level, Math.Max(0, m_levels.Count - 1));

    /// <summary>The level a view would show: by apparent size, then clamped by the forced and maximum levels.</summary>
    public int LevelFor(in CameraView view)
    {
        if (m_levels.Count == 0) return -1;
        int level;
        if (ForcedLevel >= 0)
            level = ForcedLevel;
        else
        {
            var distance = Vector3.Distance(view.Position, Transform.Position);
            var height = view.Orthographic
                ? Size / (2f * view.OrthographicSize)
                : Size / MathF.Max(1e-4f, 2f * distance * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
            level = -1;
            for (var i = 0; i < m_levels.Count; i++)
                if (height >= m_levels[i].ScreenRelativeHeight)
                {
                    level = i;
                    break;
                }
            if (level < 0) return -1;
        }
        var max = Math.Max(view.MaximumLodLevel, RenderQuality.MaximumLodLevel);
        return Math.Min(Math.Max(level, max), m_levels.Count - 1);
    }

    internal void Choose(in CameraView view)
    {
        if (!IsActiveAndEnabled)
        {
            if (m_appliedLevel != k_notApplied) ShowAll();
            return;
        }
        CurrentLevel = LevelFor(view);
        if (CurrentLevel == m_appliedLevel) return;
        m_appliedLevel = CurrentLevel;
        // A renderer may belong to several levels: it shows while any of them is the chosen one.
        for (var i = 0; i < m_levels.Count; i++)
            if (i != CurrentLevel)
                foreach (var r in m_levels[i].RendererArray)
                    if (r.IsAlive()) r.LodHidden = true;
        if (CurrentLevel >= 0)
            foreach (var r in m_levels[CurrentLevel].RendererArray)
                if (r.IsAlive()) r.LodHidden = false;
    }

    protected override void OnEnabled() => SceneRenderer.Current.AddLodGroup(this);

    // A copy has levels of its own and has set no renderer's flags yet.
    internal override void DetachSharedState()
    {
        m_levels = new List<LodLevel>(m_levels);
        m_appliedLevel = k_notApplied;
    }

    // A copy's levels hold the copy's renderers (those of the copied object; any from outside it stay).
    internal override void RemapCloned(IReadOnlyDictionary<object, object> map)
    {
        for (var i = 0; i < m_levels.Count; i++)
        {
            var level = m_levels[i];
            var renderers = new MeshRenderer[level.RendererArray.Length];
            for (var k = 0; k < renderers.Length; k++)
            {
                var r = level.RendererArray[k];
                renderers[k] = map.TryGetValue(r, out var copy) ? (MeshRenderer)copy : r;
            }
            m_levels[i] = new LodLevel(level.ScreenRelativeHeight, renderers);
        }
    }

    protected override void OnDisabled()
    {
        SceneRenderer.Current.RemoveLodGroup(this);
        ShowAll();
    }
}
