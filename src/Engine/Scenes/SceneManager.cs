using System.Diagnostics.CodeAnalysis;

namespace Kerbside.Engine;

/// <summary>
/// Scenes by name. Builders are registered once for the process (content registers them at
/// start-up); loading runs a builder into a fresh scene of the current runtime.
/// </summary>
public static class SceneManager
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static readonly List<string> s_buildList = new();

    /// <summary>
    /// Registers (or replaces) the builder of a scene; new names join the end of the build list. Disposing the
    /// result puts back the builder the name had before, or takes the name off the build list.
    /// </summary>
    public static Registration Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_gate)
        {
            if (!s_builders.ContainsKey(name)) s_buildList.Add(name);
        }
        return Registration.Put(s_builders, s_gate, name, build, undone: removed => { if (removed) s_buildList.Remove(name); });
    }

    /// <summary>
    /// Registers every method of <paramref name="assembly"/> marked with <see cref="SceneBuilderAttribute"/>; a marked
    /// method of the wrong shape (not static, or not taking one <see cref="Scene"/>) is logged and left out.
    /// Returns the names registered.
    /// </summary>
    public static IReadOnlyList<string> RegisterMarked(System.Reflection.Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        const System.Reflection.BindingFlags k_all = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var names = new List<string>();
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            types = e.Types.Where(static t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(k_all))
            {
                if (method.GetCustomAttributes(typeof(SceneBuilderAttribute), false) is not [SceneBuilderAttribute marked]) continue;
                var parameters = method.GetParameters();
                if (!method.IsStatic || method.ReturnType != typeof(void) || parameters.Length != 1 || parameters[0].ParameterType != typeof(Scene))
                {
                    Log.Error($"Scene '{marked.Name}': {type.FullName}.{method.Name} is marked as its builder but is not a static void method taking a Scene; left out.");
                    continue;
                }
                Register(marked.Name, method.CreateDelegate<Action<Scene>>());
                names.Add(marked.Name);
            }
        }
        return names;
    }

    /// <summary>The names of the registered scenes, in build order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_gate)
            {
                return s_buildList.ToArray();
            }
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (s_gate)
        {
            return s_builders.ContainsKey(name);
        }
    }

    internal static bool TryGetBuilder(string name, [NotNullWhen(true)] out Action<Scene>? build)
    {
        lock (s_gate)
        {
            return s_builders.TryGetValue(name, out build);
        }
    }

    /// <summary>Number of registered scenes.</summary>
    public static int BuildCount
    {
        get
        {
            lock (s_gate)
            {
                return s_buildList.Count;
            }
        }
    }

    /// <summary>The name of the registered scene at a build index.</summary>
    public static string NameAt(int index)
    {
        lock (s_gate)
        {
            if ((uint)index >= (uint)s_buildList.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {s_buildList.Count} registered scenes.");
            return s_buildList[index];
        }
    }

    /// <summary>Loads a scene on the next frame; the operation is done once it is built.</summary>
    public static SceneLoadOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return EngineRuntime.Current.RequestLoad(name, mode, now: false);
    }

    /// <summary>Loads a scene at once; null (and logged) when no such scene is registered.</summary>
    public static Scene? LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return EngineRuntime.Current.RequestLoad(name, mode, now: true).Scene;
    }

    /// <summary>Unloads a loaded scene on the next frame, destroying its objects.</summary>
    public static SceneLoadOperation Unload(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return EngineRuntime.Current.RequestUnload(name);
    }

    public static bool IsLoaded(string name) => GetScene(name) is not null;

    /// <summary>The first loaded scene of that name, or null.</summary>
    public static Scene? GetScene(string name)
    {
        foreach (var s in EngineRuntime.Current.LoadedScenes)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene => EngineRuntime.Current.ActiveScene ?? EngineRuntime.Current.SceneForNewObject();

    public static void SetActiveScene(Scene scene) => EngineRuntime.Current.SetActiveScene(scene);

    /// <summary>The loaded scenes, in load order.</summary>
    public static Scene[] LoadedScenes => EngineRuntime.Current.LoadedScenes.ToArray();

    /// <summary>Raised after a scene is built (the current runtime's subscribers only).</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => EngineRuntime.Current.SceneLoaded += value;
        remove => EngineRuntime.Current.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects were destroyed by an unload.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => EngineRuntime.Current.SceneUnloaded += value;
        remove => EngineRuntime.Current.SceneUnloaded -= value;
    }
}
