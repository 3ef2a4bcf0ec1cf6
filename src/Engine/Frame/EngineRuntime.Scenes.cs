/*
 * Holds the list of scenes and carries out changes to it. Requested loads and unloads wait in a
 * queue that RunFrame drains in its input phase, before physics and first starts; a load asked for
 * at once skips the queue. A load runs the registered builder with new objects routed to the new
 * scene, then marks the scene loaded, completes the operation and raises the event. The survivor
 * scene sits in the same list, but single loads and unloads by name pass over it.
 */
namespace Kerbside.Engine;

/// <summary>The runtime's scene list: loading, unloading, the active scene and the survivors' scene.</summary>
public sealed partial class EngineRuntime
{
    internal const string k_survivorSceneName = "SurvivesSceneLoads";

    private readonly List<Scene> m_scenes = new();
    /// <summary>
    /// A stack because a builder can start another build; the top entry receives new objects, and
    /// popping it restores the outer target.
    /// </summary>
    private readonly Stack<Scene> m_buildTargets = new();
    private readonly List<SceneLoadOperation> m_pendingOperations = new();
    private Scene? m_activeScene;
    private Scene? m_survivorScene;

    internal event Action<Scene, SceneLoadMode>? SceneLoaded;
    internal event Action<Scene>? SceneUnloaded;

    internal IReadOnlyList<Scene> LoadedScenes => m_scenes;

    internal Scene? SurvivorScene => m_survivorScene;

    internal Scene? ActiveScene => m_activeScene;

    internal Scene GetOrCreateSurvivorScene()
    {
        if (m_survivorScene is null)
        {
            m_survivorScene = new Scene(k_survivorSceneName, this) { IsLoaded = true };
            m_scenes.Add(m_survivorScene);
        }
        return m_survivorScene;
    }

    private List<SceneObject>? m_creationRecord;

    /// <summary>
    /// Starts recording the objects made from now on (a template build), so that a build that
    /// fails half-way can take back what it made. Returns the record that was open before.
    /// </summary>
    internal List<SceneObject>? BeginCreationRecord(List<SceneObject> record)
    {
        // While the inner record is open the outer one receives nothing, so the caller must hand
        // the returned value back to EndCreationRecord.
        var outer = m_creationRecord;
        m_creationRecord = record;
        return outer;
    }

    internal void RecordCreated(SceneObject o) => m_creationRecord?.Add(o);

    /// <summary>Closes a record; what it holds also belongs to the build around it, if any.</summary>
    internal void EndCreationRecord(List<SceneObject> record, List<SceneObject>? outer)
    {
        m_creationRecord = outer;
        // With 2 objects in the outer record and 3 in this one, the outer ends up with 5, so its
        // build can take back all of them.
        outer?.AddRange(record);
    }

    /// <summary>The scene a new object goes to: the one being built, else the active one (made when none exists).</summary>
    internal Scene SceneForNewObject()
    {
        if (m_buildTargets.Count > 0) return m_buildTargets.Peek();
        if (m_activeScene is null)
        {
            m_activeScene = new Scene("Untitled", this) { IsLoaded = true };
            // Goes in front, so AllObjects visits it first and UnloadScene considers it first as a
            // replacement active scene.
            m_scenes.Insert(0, m_activeScene);
        }
        return m_activeScene;
    }

    internal void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A scene still being built by ExecuteLoad is refused too, since it is marked loaded only
        // after its builder returns.
        if (!scene.IsLoaded || scene.Runtime != this)
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded; only a loaded scene can be made active.");
        m_activeScene = scene;
    }

    /// <summary>Every live object of the loaded scenes, depth-first in child order.</summary>
    internal IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in m_scenes.ToArray())
        {
            var roots = scene.RootList;
            // Pushed in reverse so the first root pops first: roots A, B with A's child A1 come
            // out as A, A1, B.
            for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                // Skipping an object skips its whole subtree, as children are pushed only below;
                // that is why ActiveSelf is enough here.
                if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) continue;
                yield return o;
                var children = o.Transform.Children;
                for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
            }
        }
    }

    /// <summary>
    /// With now set, the load has completed or failed before this returns, even in the middle of a
    /// frame.
    /// </summary>
    internal SceneLoadOperation RequestLoad(string name, SceneLoadMode mode, bool now)
    {
        var op = new SceneLoadOperation(name, mode, unload: false);
        if (now) ExecuteLoad(op);
        else m_pendingOperations.Add(op);
        return op;
    }

    internal SceneLoadOperation RequestUnload(string name)
    {
        var op = new SceneLoadOperation(name, SceneLoadMode.Additive, unload: true);
        m_pendingOperations.Add(op);
        return op;
    }

    private void RunSceneOperations()
    {
        if (m_pendingOperations.Count == 0) return;
        // Operations asked for during this step wait for the next frame.
        var batch = m_pendingOperations.ToArray();
        // Must come before the loop: clearing afterwards would drop requests made by builders and
        // event handlers.
        m_pendingOperations.Clear();
        foreach (var op in batch)
        {
            if (op.IsUnload) ExecuteUnload(op);
            else ExecuteLoad(op);
        }
    }

    private void ExecuteLoad(SceneLoadOperation op)
    {
        // Looked up before anything is unloaded, so an unknown name leaves the current scenes in
        // place even for a single load.
        if (!SceneManager.TryGetBuilder(op.SceneName, out var build))
        {
            Log.Error($"Scene '{op.SceneName}' cannot be loaded: no scene of that name is registered.");
            op.Complete(null, failed: true);
            return;
        }
        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var s in m_scenes.ToArray())
            {
                if (s != m_survivorScene) UnloadScene(s);
            }
        }
        var scene = new Scene(op.SceneName, this);
        m_scenes.Add(scene);
        BuildInto(scene, build);
        // Reached even when the builder threw, because BuildInto logs the exception; the scene
        // then stays with whatever was made.
        scene.IsLoaded = true;
        if (op.Mode == SceneLoadMode.Single || m_activeScene is null) m_activeScene = scene;
        op.Complete(scene, failed: false);
        var handlers = SceneLoaded;
        if (handlers is not null) Guard(() => handlers(scene, op.Mode));
    }

    /// <summary>Runs a builder with new objects going into <paramref name="scene"/> and creation calls held until it returns.</summary>
    internal void BuildInto(Scene scene, Action<Scene> build)
    {
        m_buildTargets.Push(scene);
        SuspendActivation();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            // Both steps must undo their counterparts even after a failed build. In nested builds
            // the suspend depth goes 2, 1, 0, and held creation calls run only at 0.
            m_buildTargets.Pop();
            ResumeActivation();
        }
    }

    private void ExecuteUnload(SceneLoadOperation op)
    {
        Scene? scene = null;
        foreach (var s in m_scenes)
        {
            // Names may repeat; the earliest match in list order is the one unloaded.
            if (s.Name == op.SceneName && s != m_survivorScene)
            {
                scene = s;
                break;
            }
        }
        if (scene is null)
        {
            Log.Warning($"Scene '{op.SceneName}' cannot be unloaded: it is not loaded.");
            op.Complete(null, failed: true);
            return;
        }
        UnloadScene(scene);
        op.Complete(scene, failed: false);
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) SceneObject.Destroy(root);
        scene.IsLoaded = false;
        m_scenes.Remove(scene);
        if (m_activeScene == scene)
        {
            // With A active in [A, survivor, B], unloading A makes B active. If only the survivor
            // remains this stays null, and SceneForNewObject makes a scene when one is needed.
            m_activeScene = null;
            foreach (var s in m_scenes)
            {
                if (s != m_survivorScene)
                {
                    m_activeScene = s;
                    break;
                }
            }
        }
        var handlers = SceneUnloaded;
        // Handlers run after the list and active scene are updated. One guard covers them all, so
        // a handler that throws keeps later ones from running.
        if (handlers is not null) Guard(() => handlers(scene));
    }

    /// <summary>
    /// Does nothing when the settings were never opened; a failed save is logged, so pausing or
    /// quitting carries on.
    /// </summary>
    private void SaveSettingsQuietly() => Guard(() => m_settings?.SaveIfChanged());
}
