using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Anything drawn on a canvas: a colour, a mesh built in the object's rectangle and whether the
/// pointer can hit it. Meshes are rebuilt lazily in the once-a-frame UI pass after a change.
/// </summary>
public abstract class Graphic : Component, IRectChangedHandler
{
    Colour m_colour = Colour.White;
    Colour m_rendererColour = Colour.White;
    UiMaterial? m_material;
    Owned<UiMesh> m_mesh;
    // The component the mesh was last built for: a clone starts with the original's value and so rebuilds.
    object? m_meshBuiltFor;
    bool m_meshDirty = true;
    int m_meshRectVersion = -1;

    Colour m_tweenFrom, m_tweenTo;
    float m_tweenDuration, m_tweenElapsed = -1;
    bool m_tweenUnscaled, m_tweenAlpha;

    public Colour Colour
    {
        get => m_colour;
        set { if (m_colour != value) { m_colour = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The tint the drawing multiplies in on top of <see cref="Colour"/> (controls fade it for
    /// their states; a screen may set its alpha). Changing it does not rebuild the mesh.
    /// </summary>
    public Colour RendererColour
    {
        get => m_rendererColour;
        set => m_rendererColour = value;
    }

    public float RendererAlpha
    {
        get => m_rendererColour.A;
        set => m_rendererColour = m_rendererColour.WithAlpha(value);
    }

    /// <summary>The material set on this graphic (none: the default look).</summary>
    public UiMaterial? Material
    {
        get => m_material;
        set { m_material = value; }
    }

    /// <summary>The material after the modifiers on the object (masks) had their say.</summary>
    public UiMaterial? MaterialForRendering
    {
        get
        {
            var m = m_material;
            // Read for every graphic every frame: walk the components in place, no array.
            var components = SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IMaterialModifier mod and Component { IsDestroyed: false, IsActiveAndEnabled: true }) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture the mesh samples; white when none.</summary>
    public virtual UiTexture MainTexture => UiTexture.White;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Draw order within the canvas from the last draw list or hit test (later = on top); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        SetAllDirty();
    }

    protected override void OnDisabled()
    {
        SetLayoutDirty();
    }

    public virtual void OnRectChanged()
    {
        SetVerticesDirty();
    }

    public virtual void SetVerticesDirty()
    {
        m_meshDirty = true;
        CanvasUpdates.QueueGraphic(this);
    }

    public virtual void SetLayoutDirty()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetMaterialDirty() { }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>The mesh in the object's own space, rebuilt now when it is out of date.</summary>
    public UiMesh Mesh
    {
        get
        {
            if (m_meshDirty || m_meshRectVersion != RectTransform.Version || !ReferenceEquals(m_meshBuiltFor, this)) Rebuild();
            return m_mesh.Get(this, static () => new UiMesh());
        }
    }

    internal void Rebuild()
    {
        m_meshDirty = false;
        m_meshBuiltFor = this;
        m_meshRectVersion = RectTransform.Version;
        var mesh = m_mesh.Get(this, static () => new UiMesh());
        mesh.Clear();
        OnPopulateMesh(mesh);
        foreach (var e in SceneObject.ComponentsOf<MeshEffect>())
            if (e.IsActiveAndEnabled) e.ModifyMesh(mesh);
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="Colour"/>.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, m_colour, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, and allowed by every
    /// filter (masks) and canvas group on the way up to the root canvas.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsDone = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Every graphic under the pointer, every frame: the components in place, no array.
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var comp = components[i];
                if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
                if (comp is CanvasGroup g && !groupsDone)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (comp is IRaycastFilter f && !f.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Fades the renderer tint to a colour over a time (0: at once). Controls use it for their states.</summary>
    public void CrossFadeColour(Colour target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var to = useAlpha ? target : target.WithAlpha(m_rendererColour.A);
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            m_rendererColour = to;
            m_tweenElapsed = -1;
            return;
        }
        m_tweenFrom = m_rendererColour;
        m_tweenTo = to;
        m_tweenDuration = duration;
        m_tweenElapsed = 0;
        m_tweenUnscaled = ignoreTimeScale;
        m_tweenAlpha = useAlpha;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColour(m_rendererColour.WithAlpha(alpha), duration, ignoreTimeScale, true);

    protected override void OnFrame()
    {
        if (m_tweenElapsed < 0) return;
        m_tweenElapsed += m_tweenUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float k = Math.Clamp(m_tweenElapsed / m_tweenDuration, 0, 1);
        var c = Colour.Lerp(m_tweenFrom, m_tweenTo, k);
        m_rendererColour = m_tweenAlpha ? c : c.WithAlpha(m_rendererColour.A);
        if (k >= 1) m_tweenElapsed = -1;
    }

    /// <summary>Sizes the rectangle to the graphic's natural size (the sprite's or texture's pixels).</summary>
    public virtual void SetNativeSize() { }
}
