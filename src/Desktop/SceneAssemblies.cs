using System.Reflection;
using System.Runtime.Loader;
using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>
/// Loads an assembly given with --scenes-from (a test assembly, say) with the dependencies its own build lists,
/// and registers its marked scenes. Assemblies the desktop already has (the engine, the game, the content) are
/// shared, so the scene is built with the same engine the window runs.
/// </summary>
public static class SceneAssemblies
{
    /// <summary>The names of the scenes registered from the assembly at <paramref name="path"/>.</summary>
    public static IReadOnlyList<string> Register(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"--scenes-from: no assembly at {path}");
        var resolver = new AssemblyDependencyResolver(path);
        AssemblyLoadContext.Default.Resolving += (context, name) =>
            resolver.ResolveAssemblyToPath(name) is { } found ? context.LoadFromAssemblyPath(found) : null;
        Assembly assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        return SceneManager.RegisterMarked(assembly);
    }
}
