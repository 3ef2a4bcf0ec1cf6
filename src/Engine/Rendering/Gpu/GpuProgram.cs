using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// A compiled program: its uniform locations (looked up once), the texture unit of each sampler,
/// how each shader drawn with it feeds it (<see cref="GpuMaterialBinding"/>), which material's
/// values it holds now, and the raylib material for the 2D and instanced paths.
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    /// <summary>Texture units: 0 is the main texture, 2 the shadow map; 2D textures take the free
    /// ones in order, cube maps those raylib's instanced path binds as cube maps.</summary>
    public const int MainUnit = 0;
    public const int ShadowUnit = 2;
    private static readonly int[] s_flatUnits = { 1, 3, 4, 5, 6, 10, 11 };
    private static readonly int[] s_cubeUnits = { 7, 8, 9 };

    private readonly Dictionary<string, int> m_locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_units = new(StringComparer.Ordinal);
    private readonly Dictionary<Shader, GpuMaterialBinding> m_bindings = new(ReferenceEqualityComparer.Instance);
    private static readonly string[] s_frameUniforms = { "lightDir", "lightColour", "ambient", "cameraPos", "fogColour", "fogRange", "lightVP", "shadowStrength", "skyColour" };
    private readonly HashSet<int> m_frameLocations = new();
    private Vector4[] m_held = new Vector4[32];
    private bool[] m_heldKnown = new bool[32];
    private Matrix4x4 m_heldViewProjection;
    private bool m_heldViewProjectionKnown;
    private int m_flatUsed;
    private int m_cubeUsed;

    public GpuProgram(string name, string vertex, string fragment, int index, bool instanced = false, bool layered = false)
    {
        Name = name;
        Index = index;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The '{name}' shader did not compile (see the log above).");
        Instanced = instanced;
        EngineVertexStage = vertex == ShaderChunks.Vertex;
        // Instanced draws take the model matrix per instance from this attribute.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Layered = layered;
        LayerLocation = layered ? Raylib.GetShaderLocationAttrib(Shader, "instanceLayer") : -1;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Mvp = Location("mvp");
        Model = instanced ? -1 : Location("matModel");
        Normal = instanced ? -1 : Location("matNormal");
        ColDiffuse = Location("colDiffuse");
        TexST = Location("texST");
        ReceiveShadows = Location("receiveShadows");
        for (var i = 0; i < s_flatUnits.Length; i++) Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + s_flatUnits[i]] = -1;
        for (var i = 0; i < s_cubeUnits.Length; i++) Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + s_cubeUnits[i]] = -1;
        AssignUnit("texture0", MainUnit);
        AssignUnit("shadowMap", ShadowUnit);
        foreach (var uniform in s_frameUniforms)
            if (Location(uniform) is >= 0 and var loc) m_frameLocations.Add(loc);
    }

    public string Name { get; }

    /// <summary>Creation order: opaque draws are sorted by it so each program is switched to once.</summary>
    public int Index { get; }

    public bool Instanced { get; }

    /// <summary>Whether it runs the engine's vertex stage, which reads a vertex's position, texture co-ordinates, normal and colour alone.</summary>
    public bool EngineVertexStage { get; }

    /// <summary>The same program for instanced draws, where one exists.</summary>
    public GpuProgram? InstancedVariant { get; set; }

    /// <summary>
    /// The instanced form whose instances each read their own texture of the shader's <see cref="Rendering.Shader.InstanceTexture"/>
    /// from a layer of a texture array, where one exists.
    /// </summary>
    public GpuProgram? LayeredVariant { get; set; }

    /// <summary>Whether this is a layered form: its instances bring a texture layer each (<see cref="LayerLocation"/>).</summary>
    public bool Layered { get; }

    /// <summary>The per-instance layer's attribute (instanceLayer); -1 when none.</summary>
    public int LayerLocation { get; }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material Material;

    public int Mvp { get; }

    public int Model { get; }

    public int Normal { get; }

    public int ColDiffuse { get; }

    public int TexST { get; }

    public int ReceiveShadows { get; }

    /// <summary>The material whose values the program's uniforms hold, with its version then; null: none known.</summary>
    public Material? AppliedMaterial;
    public Shader? AppliedShader;
    public int AppliedVersion;
    public bool AppliedReceiveShadows;

    /// <summary>The view values the program's uniforms hold; null: none known.</summary>
    public GpuFrameValues? AppliedFrame;

    /// <summary>
    /// Whether the program's uniform at a location holds a value already (as the drawer last uploaded it); if not,
    /// the value is remembered as held and the caller uploads it. A software renderer pays for every upload, and
    /// materials that differ in one value (a colour) share the rest.
    /// </summary>
    public bool Holds(int location, in Vector4 value)
    {
        if (location >= m_held.Length)
        {
            Array.Resize(ref m_held, Math.Max(location + 1, m_held.Length * 2));
            Array.Resize(ref m_heldKnown, m_held.Length);
        }
        if (m_heldKnown[location] && m_held[location] == value) return true;
        // A material value in a view value's uniform: the next view must upload its values again.
        if (m_frameLocations.Contains(location)) AppliedFrame = null;
        m_held[location] = value;
        m_heldKnown[location] = true;
        return false;
    }

    /// <summary>Whether the instanced program's view-projection is this one; if not, it is remembered and the caller uploads it.</summary>
    public bool HoldsViewProjection(in Matrix4x4 viewProjection)
    {
        if (m_heldViewProjectionKnown && m_heldViewProjection == viewProjection) return true;
        m_heldViewProjection = viewProjection;
        m_heldViewProjectionKnown = true;
        return false;
    }

    /// <summary>A value set another way than <see cref="Holds"/>: the next upload there must go through.</summary>
    private void Unheld(int location)
    {
        if (location >= 0 && location < m_heldKnown.Length) m_heldKnown[location] = false;
        if (location == Mvp) m_heldViewProjectionKnown = false;
        // A view value set one by one: the next view uploads them all (the view's own upload marks them held after).
        if (m_frameLocations.Contains(location)) AppliedFrame = null;
    }

    public int Location(string uniform)
    {
        if (!m_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            m_locations[uniform] = loc;
        }
        return loc;
    }

    /// <summary>How a shader's properties reach this program, worked out on its first draw.</summary>
    public GpuMaterialBinding BindingFor(Shader shader)
    {
        if (m_bindings.TryGetValue(shader, out var binding)) return binding;
        binding = new GpuMaterialBinding(this, shader);
        m_bindings[shader] = binding;
        return binding;
    }

    /// <summary>The texture unit a sampler reads; -1 when the program has no such sampler or no unit is left.</summary>
    public int UnitFor(string sampler, bool cube)
    {
        if (m_units.TryGetValue(sampler, out var unit)) return unit;
        unit = -1;
        if (Location(sampler) >= 0)
        {
            if (cube && m_cubeUsed < s_cubeUnits.Length) unit = s_cubeUnits[m_cubeUsed++];
            else if (!cube && m_flatUsed < s_flatUnits.Length) unit = s_flatUnits[m_flatUsed++];
            else Log.Error($"Rendering: program '{Name}' has no texture unit left for '{sampler}'");
        }
        if (unit >= 0) AssignUnit(sampler, unit);
        else m_units[sampler] = -1;
        return unit;
    }

    private void AssignUnit(string sampler, int unit)
    {
        m_units[sampler] = unit;
        var loc = Location(sampler);
        Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + unit] = loc;
        // Sampler uniforms are program state: set once, they hold for every later draw.
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, unit, ShaderUniformDataType.Int);
    }

    public void Set(string uniform, float value)
    {
        var loc = Location(uniform);
        Unheld(loc);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void Set(string uniform, Vector2 value)
    {
        var loc = Location(uniform);
        Unheld(loc);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Set(string uniform, Vector3 value)
    {
        var loc = Location(uniform);
        Unheld(loc);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
    }

    public void Set(string uniform, Vector4 value)
    {
        var loc = Location(uniform);
        Unheld(loc);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>A matrix in the engine's row-vector form (transposed here for the GPU).</summary>
    public void Set(string uniform, Matrix4x4 value)
    {
        var loc = Location(uniform);
        Unheld(loc);
        if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(value));
    }

    public void Dispose()
    {
        Material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>The values every lit program takes once per view: light, camera, fog, sky and the shadow map's projection.</summary>
internal readonly record struct GpuFrameValues(Vector3 LightDir, Vector3 LightColour, Vector3 Ambient, Vector3 CameraPos, Vector4 Fog,
    Vector2 FogRange, Matrix4x4 LightViewProjection, float ShadowStrength, Vector3 Sky);
