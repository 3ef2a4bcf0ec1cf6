namespace Kerbside.Engine.Ui;

/// <summary>Delivers UI events to the handler components of an object or of its nearest ancestor that has one.</summary>
public static partial class UiEvents
{
    /// <summary>Calls the event on every enabled handler of that kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, UiEventData data, Action<T, UiEventData> function) where T : class, IEventHandler
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        var handlers = target.GetComponents<T>();
        bool any = false;
        foreach (var h in handlers)
        {
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            any = true;
            try
            {
                function(h, data);
            }
            catch (Exception e)
            {
                // A faulty handler must not take the rest of the UI down with it.
                Log.Exception(e);
            }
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
        foreach (var h in o.GetComponents<T>())
            if (h is not Component c || c.IsActiveAndEnabled) return true;
        return false;
    }
}
