namespace Kerbside.Engine.Rendering;

/// <summary>
/// A named program with the properties it reads. The engine's own shaders (see <see cref="BuiltinShaders"/>)
/// are registered on first use, content registers its own (with their GPU programs in
/// <see cref="ShaderPrograms"/>); game code finds them by name ("Kerbside/CarPaint_CubeMap").
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> m_properties;

    public Shader(string name, string program, IEnumerable<ShaderProperty> properties, int renderQueue = 2000, bool transparent = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Program = program;
        RenderQueue = renderQueue;
        IsTransparent = transparent;
        m_properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    private ShaderProperty[]? m_instanceShared;

    /// <summary>
    /// The properties a draw sends to the GPU besides the colour and the main texture (which every draw sends): the
    /// values instances of one draw must share (all but <see cref="InstanceTexture"/>). An array, so the renderer walks
    /// it without garbage.
    /// </summary>
    internal ShaderProperty[] InstanceSharedProperties
        => m_instanceShared ??= m_properties.Values.Where(p => p.Uniform is not null && p.Name != Material.ColourProperty && p.Name != InstanceTexture).ToArray();

    /// <summary>
    /// A texture property each instance of an instanced draw may bring its own of (or none), as it brings its colour:
    /// materials that differ only in it and in colour are drawn together where the program has a layered form
    /// (<see cref="ShaderProgram.LayeredFragment"/>), which reads each instance's texture from one layer of a texture
    /// array. A render texture joins by being copied into its layer whenever it changes. Null: none.
    /// </summary>
    public string? InstanceTexture { get; init; }

    /// <summary>Folder and name, e.g. "Kerbside/Lit".</summary>
    public string Name { get; }

    /// <summary>The name without its folder: what "CarPaint…" tests look at.</summary>
    public string ShortName => Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>Which GPU program draws it (the renderer's key).</summary>
    public string Program { get; }

    /// <summary>
    /// A program that draws the same picture for materials leaving these textures empty, without reading them (a
    /// paint without decals or a texture of its own skips both reads: on a software rasteriser every read a pixel is
    /// paid for), or null. Each must be a texture whose fallback changes nothing (white for a main texture that
    /// multiplies the colour, <see cref="TextureFallback.Clear"/> for an overlay).
    /// </summary>
    public (string[] Textures, string Program)? ProgramWhenEmpty { get; init; }

    /// <summary>The program that draws a material of this shader (with a renderer's block of values, if any): <see cref="ProgramWhenEmpty"/>'s where it applies.</summary>
    public string ProgramFor(Material material, MaterialPropertyBlock? block = null)
    {
        if (ProgramWhenEmpty is not { } empty) return Program;
        foreach (var texture in empty.Textures)
            if (material.Resolve(texture, block).Texture is not null) return Program;
        return empty.Program;
    }

    /// <summary>
    /// The program whose layered form draws instances of this material that each bring their own <see cref="InstanceTexture"/>:
    /// as <see cref="ProgramFor"/>, with that texture taken as empty (the layered form reads it whatever the program).
    /// </summary>
    internal string ProgramForLayers(Material material)
    {
        if (ProgramWhenEmpty is not { } empty) return Program;
        foreach (var texture in empty.Textures)
            if (texture != InstanceTexture && material.Resolve(texture, null).Texture is not null) return Program;
        return empty.Program;
    }

    /// <summary>Drawing order: opaque 2000, alpha-tested 2450, transparent 3000.</summary>
    public int RenderQueue { get; }

    public bool IsTransparent { get; }

    public IReadOnlyCollection<ShaderProperty> Properties => m_properties.Values;

    public bool HasProperty(string name) => m_properties.ContainsKey(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => m_properties.TryGetValue(name, out property);

    /// <summary>Adds or replaces a shader under its name; disposing the result puts back the earlier one.</summary>
    public static Registration Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return Registration.Put(s_shaders, s_shaders, shader.Name, shader);
    }

    /// <summary>Whether a shader of that name exists (the engine's own count), without logging.</summary>
    public static bool IsRegistered(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return s_shaders.ContainsKey(name);
    }

    /// <summary>The shader of that name, or null (logged) when none exists.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        if (s_shaders.TryGetValue(name, out var shader)) return shader;
        Log.Error($"Shader: no shader named '{name}'");
        return null;
    }

    /// <summary>A shader known to exist (the built-ins); throws when it is missing, which is a programming error.</summary>
    internal static Shader Get(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return s_shaders.TryGetValue(name, out var shader) ? shader : throw new InvalidOperationException($"Built-in shader '{name}' is not registered.");
    }

    public override string ToString() => Name;
}
