using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Templates: builder functions registered under a resource path ("Vehicles/Hatchback"). Each
/// instantiation runs the builder afresh; creation calls run once the copy is built and placed.
/// </summary>
public static class Templates
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Func<SceneObject>> s_builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers (or replaces) the builder of a template. The builder returns the root it made. Disposing the
    /// result puts back the builder the path had before.
    /// </summary>
    public static Registration Register(string path, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        return Registration.Put(s_builders, s_gate, Normalise(path), build);
    }

    /// <summary>Removes a template; true when one was registered under the path.</summary>
    public static bool Unregister(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_gate)
        {
            return s_builders.Remove(Normalise(path));
        }
    }

    /// <summary>The registered paths that begin with the folder ("TestApp/Screens/"), in ordinal order.</summary>
    public static IReadOnlyList<string> Under(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "/";
        lock (s_gate)
        {
            return s_builders.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        }
    }

    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        lock (s_gate)
        {
            return s_builders.ContainsKey(Normalise(path));
        }
    }

    /// <summary>
    /// Builds a template (name + "(Clone)") under a parent, at a world pose when given (else at the
    /// template's own pose relative to the parent). Null, and logged, when no such template exists.
    /// </summary>
    public static SceneObject? Instantiate(string path, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform.RequireLiveParent(parent, $"instantiate '{path}' under it");
        Func<SceneObject>? build;
        lock (s_gate)
        {
            s_builders.TryGetValue(Normalise(path), out build);
        }
        if (build is null)
        {
            Log.Error($"Template '{path}' does not exist.");
            return null;
        }
        var runtime = EngineRuntime.Current;
        var made = new List<SceneObject>();
        runtime.SuspendActivation();
        var outer = runtime.BeginCreationRecord(made);
        try
        {
            SceneObject? root;
            try
            {
                root = build();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Log.Error($"Template '{path}' failed to build; the {made.Count} object(s) it had made are destroyed.");
                DestroyAll(made);
                return null;
            }
            if (root is null || root.IsDestroyed)
            {
                Log.Error($"Template '{path}' built no object.");
                DestroyAll(made);
                return null;
            }
            root.Name += "(Clone)";
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            if (position is not null) root.Transform.Position = position.Value;
            if (rotation is not null) root.Transform.Rotation = rotation.Value;
            return root;
        }
        finally
        {
            runtime.EndCreationRecord(made, outer);
            runtime.ResumeActivation();
        }
    }

    // Creation calls are still held, so what a failed build made goes without ever having run.
    private static void DestroyAll(List<SceneObject> made)
    {
        foreach (var o in made) SceneObject.Destroy(o);
    }

    /// <summary>Instantiates and returns the first component of a type on the new root.</summary>
    public static T? Instantiate<T>(string path, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : class =>
        Instantiate(path, position, rotation, parent)?.GetComponent<T>();

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
