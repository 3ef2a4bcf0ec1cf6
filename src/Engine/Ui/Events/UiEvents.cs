namespace Kerbside.Engine.Ui;

/// <summary>Delivers UI events to the handler components of an object or of its nearest ancestor that has one.</summary>
public static partial class UiEvents
{
    // The UI runs on the main thread only.
    private static readonly Stack<List<Component>> s_snapshots = new();

    /// <summary>Calls the event on every enabled handler of that kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, UiEventData data, Action<T, UiEventData> function) where T : class, IEventHandler
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        // Events are offered every frame (update-selected, moves) to objects that mostly have no
        // handler: find out without an array before taking the snapshot handlers run from.
        if (!HasHandler<T>(target)) return false;
        // Handlers run from a snapshot (one may add or remove components); snapshots are pooled
        // because the selected object hears from the event system every frame. Events nest, so a stack.
        var handlers = s_snapshots.Count > 0 ? s_snapshots.Pop() : new List<Component>();
        var components = target!.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && !components[i].IsDestroyed) handlers.Add(components[i]);
        bool any = false;
        try
        {
            foreach (var c in handlers)
            {
                if (!c.IsActiveAndEnabled) continue;
                any = true;
                try
                {
                    function((T)(object)c, data);
                }
                catch (Exception e)
                {
                    // A faulty handler must not take the rest of the UI down with it.
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            handlers.Clear();
            s_snapshots.Push(handlers);
        }
        return any;
    }

    /// <summary>Sends the event to the object or its nearest ancestor that handles it; returns the object that did.</summary>
    public static SceneObject? ExecuteUpwards<T>(SceneObject? root, UiEventData data, Action<T, UiEventData> function) where T : class, IEventHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, data, function) ? handler : null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventHandler
    {
        if (!root.IsAlive()) return null;
        for (var t = root.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventHandler
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && components[i] is { IsDestroyed: false, IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && !components[i].IsDestroyed) return true;
        return false;
    }
}
