namespace Kerbside.Engine.Rendering;

/// <summary>
/// The GPU programs content adds to the engine's own (unlit, lit, particle, alpha_fade, shadow
/// and 2D programs). Registering a name the engine uses replaces nothing: engine programs win.
/// </summary>
public static class ShaderPrograms
{
    private static readonly Dictionary<string, ShaderProgram> s_programs = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a program under its name (a window compiles it on first use; a replaced one is not recompiled).</summary>
    public static void Register(ShaderProgram program)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentException.ThrowIfNullOrEmpty(program.Name);
        ArgumentException.ThrowIfNullOrEmpty(program.Vertex);
        ArgumentException.ThrowIfNullOrEmpty(program.Fragment);
        s_programs[program.Name] = program;
    }

    public static bool IsRegistered(string name) => s_programs.ContainsKey(name);

    internal static bool TryGet(string name, out ShaderProgram program) => s_programs.TryGetValue(name, out program!);
}
