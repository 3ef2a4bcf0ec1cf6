using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and tag, a transform in the hierarchy
/// and an ordered list of components. Created in the scene being built, else the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    private int m_layer;
    private string m_tag = "Untagged";
    private Scene m_scene;
    // Grows whenever any object is activated, deactivated, destroyed or moved in the hierarchy (in any runtime, so
    // a hierarchy that spans runtimes is never read stale): what an object keeps of its activity holds while it stands.
    private static int s_hierarchyStamp;
    // ActiveInHierarchy as last worked out, and the stamp it holds for.
    private int m_activeStamp = -1;
    private bool m_activeInHierarchy;

    public SceneObject(string name = "SceneObject")
    {
        Name = name ?? "SceneObject";
        var runtime = EngineRuntime.Current;
        Runtime = runtime;
        Transform = new Transform(this);
        m_scene = runtime.SceneForNewObject();
        m_scene.AddRoot(this);
        runtime.RecordCreated(this);
    }

    internal EngineRuntime Runtime { get; }

    internal bool Released { get; set; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>True once destroyed: the object then reads as absent everywhere.</summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            int stamp = s_hierarchyStamp;
            if (m_activeStamp == stamp) return m_activeInHierarchy;
            bool active = !IsDestroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
            {
                active = t.SceneObject.m_activeSelf;
            }
            m_activeInHierarchy = active;
            m_activeStamp = stamp;
            return active;
        }
    }

    private static int s_layerChanges;

    /// <summary>Counts the layer changes of every object, so what keeps a copy of layers can tell one may be stale.</summary>
    internal static int LayerChanges => Volatile.Read(ref s_layerChanges);

    /// <summary>The layer index, 0..31.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            Layers.CheckLayer(value);
            if (m_layer != value)
            {
                m_layer = value;
                Interlocked.Increment(ref s_layerChanges);
            }
        }
    }

    public string Tag
    {
        get => m_tag;
        set => m_tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => m_tag == tag;

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene => Transform.Parent is null ? m_scene : Transform.Root.SceneObject.m_scene;

    /// <summary>True when the object's root was marked to survive single scene loads.</summary>
    public bool SurvivesSceneLoads => Scene == Runtime.SurvivorScene;

    /// <summary>
    /// Keeps this object (with its whole hierarchy) through single scene loads. On a child the
    /// mark goes to its root, since a hierarchy always lives in one scene.
    /// </summary>
    public void MarkSurvivesSceneLoads()
    {
        var root = Transform.Root.SceneObject;
        var target = Runtime.GetOrCreateSurvivorScene();
        if (root.m_scene == target) return;
        root.m_scene.RemoveRoot(root);
        root.m_scene = target;
        target.AddRoot(root);
    }

    internal void MoveToScene(Scene scene)
    {
        m_scene.RemoveRoot(this);
        m_scene = scene;
        scene.AddRoot(this);
    }

    internal void SetSceneRaw(Scene scene) => m_scene = scene;

    internal static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyStamp);

    /// <summary>Activates or deactivates the object; children follow unless deactivated themselves.</summary>
    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        m_activeSelf = value;
        HierarchyChanged();
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now, this);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) PropagateActive(now, this);
    }

    private static void PropagateActive(bool active, SceneObject start)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o != start && !o.m_activeSelf) continue;
            if (o.IsDestroyed) continue;
            foreach (var c in o.m_components.ToArray())
            {
                if (active) c.Activate();
                else c.Deactivate();
            }
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    // ---- components ----

    /// <summary>Adds a component; its creation call runs at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a run-time type (which needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete Component type.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"'{type.FullName}' could not be created.", nameof(type)));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to '{Name}': the object is destroyed. Check IsAlive() first.");
        c.AttachTo(this);
        m_components.Add(c);
        if (ActiveInHierarchy) c.Activate();
    }

    internal void RemoveComponentForRelease(Component c) => m_components.Remove(c);

    internal IReadOnlyList<Component> ComponentList => m_components;

    /// <summary>The first live component of a type (or implementing an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (!c.IsDestroyed && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in m_components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>The first live component whose type's name (or full name) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in m_components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    /// <summary>Fills results (cleared first) with this object's components of a type, without a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectOwn(results);
    }

    /// <summary>
    /// This object's live components of a type, walked without making a list or an array (for what runs every
    /// frame). Components added during the walk may or may not be met.
    /// </summary>
    public ComponentsOfType<T> ComponentsOf<T>() where T : class => new(m_components);

    /// <summary>The walk of <see cref="ComponentsOf{T}"/>.</summary>
    public struct ComponentsOfType<T> where T : class
    {
        private readonly List<Component> m_list;
        private int m_index;

        internal ComponentsOfType(List<Component> list)
        {
            m_list = list;
            m_index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public readonly ComponentsOfType<T> GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++m_index < m_list.Count)
            {
                var c = m_list[m_index];
                if (!c.IsDestroyed && c is T t)
                {
                    Current = t;
                    return true;
                }
            }
            return false;
        }
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in m_components)
        {
            if (!c.IsDestroyed && c is T t) into.Add(t);
        }
    }

    /// <summary>First component of a type on this object or below, depth-first in child order, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o.m_activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!IsDestroyed && (includeInactive || ActiveInHierarchy)) CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        CollectOwn(into);
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (o.IsDestroyed || (!includeInactive && !o.m_activeSelf)) continue;
            o.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>First component of a type on this object or its parents, self first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.CollectOwn(list);
        }
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int handled = IsDestroyed ? 0 : Messages.Deliver(this, method, arg);
        Messages.CheckReceiver(handled, method, this, options);
    }

    /// <summary>
    /// <see cref="SendMessage"/> to the components that are not of type <paramref name="skipped"/>: for a
    /// message that the components of that type already got through a direct call.
    /// </summary>
    public void SendMessageSkipping(string method, object? arg, Type skipped, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(skipped);
        int handled = IsDestroyed ? 0 : Messages.Deliver(this, method, arg, skipped);
        Messages.CheckReceiver(handled, method, this, options);
    }

    /// <summary>Calls the named method on every component of this object and all its active descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int handled = 0;
        if (!IsDestroyed && ActiveInHierarchy) handled = Broadcast(this, method, arg);
        Messages.CheckReceiver(handled, method, this, options);
    }

    private static int Broadcast(SceneObject o, string method, object? arg)
    {
        int handled = Messages.Deliver(o, method, arg);
        foreach (var child in o.Transform.Children.ToArray())
        {
            var c = child.SceneObject;
            if (c.IsDestroyed || !c.m_activeSelf) continue;
            handled += Broadcast(c, method, arg);
        }
        return handled;
    }

    /// <summary>Calls the named method on this object's components, then each parent's in turn.</summary>
    public void SendMessageUpwards(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int handled = 0;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.IsDestroyed) handled += Messages.Deliver(t.SceneObject, method, arg);
        }
        Messages.CheckReceiver(handled, method, this, options);
    }

    // ---- finding, destroying, cloning ----

    /// <summary>The first live, active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var o in EngineRuntime.Current.AllObjects(includeInactive: false))
            {
                if (o.Transform.Parent is null && o.Name == parts[0])
                {
                    var t = parts.Length > 1 ? o.Transform.Find(parts[1]) : o.Transform;
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var o in EngineRuntime.Current.AllObjects(includeInactive: false))
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The first live, active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in EngineRuntime.Current.AllObjects(includeInactive: false))
        {
            if (o.m_tag == tag) return o;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in EngineRuntime.Current.AllObjects(includeInactive: false))
        {
            if (o.m_tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>The first component of a type in the loaded scenes (active and enabled only unless <paramref name="includeInactive"/>).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in EngineRuntime.Current.AllObjects(includeInactive))
        {
            foreach (var c in o.m_components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
            }
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in EngineRuntime.Current.AllObjects(includeInactive))
        {
            foreach (var c in o.m_components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Destroys an object with its descendants: it reads as absent at once, its components get
    /// their disable and destroy calls and it is released at the end of the frame.
    /// </summary>
    public static void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.Runtime.ScheduleDestroy(o);
    }

    /// <summary>Destroys one component (never the transform, which lives as long as its object).</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.SceneObject.Runtime.ScheduleDestroy(c);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        HierarchyChanged();
        foreach (var c in m_components) c.MarkDestroyed();
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
    }

    /// <summary>Copies a live object and its hierarchy (name + "(Clone)"), optionally under a parent.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone '{original.Name}': it is destroyed. Check IsAlive() first.");
        return Cloner.Clone(original, parent);
    }

    /// <summary>Copies a live object and places the copy at a world pose.</summary>
    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone '{original.Name}': it is destroyed. Check IsAlive() first.");
        return Cloner.Clone(original, parent, position, rotation);
    }

    internal void SetActiveRaw(bool value)
    {
        m_activeSelf = value;
        HierarchyChanged();
    }

    internal void AddComponentRaw(Component c)
    {
        c.AttachTo(this);
        m_components.Add(c);
    }

    public override string ToString() => IsDestroyed ? $"'{Name}' (destroyed)" : $"'{Name}'";
}
