using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A shader with named property values. Values the material has not been given read as the
/// shader's defaults; <see cref="HasProperty"/> asks the shader, so a property set on a material
/// whose shader does not read it is kept (a shader swap may read it) but not reported as present.
/// </summary>
public sealed class Material
{
    public const string ColourProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, MaterialValue> m_values = new(StringComparer.Ordinal);
    private Shader m_shader;
    private int m_renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_shader = shader;
        Name = shader.ShortName;
    }

    /// <summary>A copy: same shader and values, independent from then on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        Name = source.Name;
        m_renderQueue = source.m_renderQueue;
        foreach (var (k, v) in source.m_values) m_values[k] = v;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => m_shader;
        set
        {
            m_shader = value ?? throw new ArgumentNullException(nameof(value), "A material needs a shader; find one with Shader.Find.");
            Version++;
        }
    }

    /// <summary>Drawing order; the shader's unless set.</summary>
    public int RenderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : m_shader.RenderQueue;
        set
        {
            m_renderQueue = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change, so renderers can cache uniform uploads.</summary>
    public int Version { get; private set; }

    public Colour Colour
    {
        get => GetColour(ColourProperty);
        set => SetColour(ColourProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => m_shader.HasProperty(name);

    public void SetColour(string name, Colour value) => Set(name, new MaterialValue(ShaderPropertyKind.Colour, value, null));

    public void SetFloat(string name, float value) => Set(name, new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Set(name, new MaterialValue(ShaderPropertyKind.Vector, value, null));

    public void SetTexture(string name, Texture? value)
    {
        var st = m_values.TryGetValue(name, out var old) && old.Kind == ShaderPropertyKind.Texture ? old.Value : new Vector4(1, 1, 0, 0);
        Set(name, new MaterialValue(ShaderPropertyKind.Texture, st, value));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var old = TextureValue(name);
        Set(name, old with { Value = new Vector4(old.Value.X, old.Value.Y, offset.X, offset.Y) });
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var old = TextureValue(name);
        Set(name, old with { Value = new Vector4(scale.X, scale.Y, old.Value.Z, old.Value.W) });
    }

    public Colour GetColour(string name) => Read(name).Value;

    public float GetFloat(string name) => Read(name).Value.X;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Vector4 GetVector(string name) => Read(name).Value;

    public Texture? GetTexture(string name) => m_values.TryGetValue(name, out var v) ? v.Texture : null;

    public Vector2 GetTextureOffset(string name) => TextureValue(name).Offset;

    public Vector2 GetTextureScale(string name) => TextureValue(name).Scale;

    /// <summary>Names of the properties given values on this material.</summary>
    public IEnumerable<string> SetPropertyNames => m_values.Keys;

    /// <summary>Takes every value of another material (its shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (k, v) in other.m_values) m_values[k] = v;
        Version++;
    }

    /// <summary>The value a draw uses: the block's when it has one, else the material's, else the shader default.</summary>
    internal MaterialValue Resolve(string name, MaterialPropertyBlock? block)
        => block is not null && block.m_values.TryGetValue(name, out var b) ? b : Read(name);

    private int m_drawHash;
    private int m_drawHashVersion = -1;

    // Each material's number, and the last other material found to draw like this one with both versions then: the
    // same pair asked again (every car of a model against the first, every frame) is answered without reading the
    // values again. By number, not reference: a material must not keep another alive.
    private static long s_materials;
    private readonly long m_number = Interlocked.Increment(ref s_materials);
    private long m_likeNumber;
    private int m_likeVersion = -1;
    private int m_likeOtherVersion = -1;

    /// <summary>
    /// Whether draws with this material and another can be one instanced draw: the same shader and drawing order and
    /// the same values everywhere but the colour, which each instance brings along (so cars of one model, each in
    /// its own paint, are one draw).
    /// </summary>
    internal bool DrawsLike(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (m_likeNumber == other.m_number && m_likeVersion == Version && m_likeOtherVersion == other.Version) return true;
        if (!ReferenceEquals(m_shader, other.m_shader) || RenderQueue != other.RenderQueue || DrawHash != other.DrawHash) return false;
        if (Read(MainTextureProperty) != other.Read(MainTextureProperty)) return false;
        var shared = m_shader.InstanceSharedProperties;
        for (var i = 0; i < shared.Length; i++)
            if (Read(shared[i].Name) != other.Read(shared[i].Name)) return false;
        m_likeNumber = other.m_number;
        m_likeVersion = Version;
        m_likeOtherVersion = other.Version;
        return true;
    }

    /// <summary>A hash of what <see cref="DrawsLike"/> compares, kept until the material changes.</summary>
    internal int DrawHash
    {
        get
        {
            if (m_drawHashVersion == Version) return m_drawHash;
            var hash = new HashCode();
            hash.Add(m_shader);
            hash.Add(RenderQueue);
            hash.Add(Read(MainTextureProperty));
            var shared = m_shader.InstanceSharedProperties;
            for (var i = 0; i < shared.Length; i++) hash.Add(Read(shared[i].Name));
            m_drawHash = hash.ToHashCode();
            m_drawHashVersion = Version;
            return m_drawHash;
        }
    }

    private int m_programOwner;
    private Gpu.GpuProgram? m_program;
    private int m_programVersion = -1;
    private Vector4 m_drawColour;
    private int m_drawColourVersion = -1;

    /// <summary>
    /// The program a backend (by its number: a material outlives backends and must not keep one alive) found to draw
    /// this material with, without a renderer's block, while the material is unchanged.
    /// </summary>
    internal Gpu.GpuProgram? DrawProgram(int backend)
        => m_programVersion == Version && m_programOwner == backend ? m_program : null;

    internal void KeepDrawProgram(int backend, Gpu.GpuProgram program)
    {
        m_programOwner = backend;
        m_program = program;
        m_programVersion = Version;
    }

    private Texture? m_instanceTexture;
    private int m_instanceTextureVersion = -1;

    /// <summary>The texture of the shader's <see cref="Shader.InstanceTexture"/> (null: none, or no such property), kept until the material changes.</summary>
    internal Texture? InstanceTexture
    {
        get
        {
            if (m_instanceTextureVersion == Version) return m_instanceTexture;
            m_instanceTexture = m_shader.InstanceTexture is { } name ? Read(name).Texture : null;
            m_instanceTextureVersion = Version;
            return m_instanceTexture;
        }
    }

    private Texture? m_drawTexture;
    private Vector4 m_drawTextureScaleOffset;
    private int m_drawTextureVersion = -1;

    /// <summary>The main texture a draw without a renderer's block binds (null: none), kept until the material changes.</summary>
    internal Texture? DrawTexture
    {
        get
        {
            ReadDrawTexture();
            return m_drawTexture;
        }
    }

    /// <summary>The main texture's scale and offset (x, y scale, z, w offset) as a draw without a block sends them.</summary>
    internal Vector4 DrawTextureScaleOffset
    {
        get
        {
            ReadDrawTexture();
            return m_drawTextureScaleOffset;
        }
    }

    private void ReadDrawTexture()
    {
        if (m_drawTextureVersion == Version) return;
        var main = Read(MainTextureProperty);
        m_drawTexture = main.Texture;
        m_drawTextureScaleOffset = main.Value;
        m_drawTextureVersion = Version;
    }

    // What a program's binding of the shader reads from this material, in the binding's order (its values, then its
    // textures), kept until the material changes: a draw without a block then reads no value by name. Two bindings are
    // kept, as a material is often drawn by a program and by its instanced twin in one frame (a run of one and a run of
    // several); another replaces the one used longer ago.
    private BoundValues? m_bound;
    private BoundValues? m_boundOther;

    private sealed class BoundValues(Gpu.GpuMaterialBinding binding, int version)
    {
        public Gpu.GpuMaterialBinding Binding { get; set; } = binding;
        public int Version { get; set; } = version;
        public Vector4[] Values { get; set; } = [];
        public Texture?[] Textures { get; set; } = [];
    }

    internal void Bound(Gpu.GpuMaterialBinding binding, out Vector4[] values, out Texture?[] textures)
    {
        var kept = m_bound;
        if (kept is null || !ReferenceEquals(kept.Binding, binding))
        {
            // The other one, or the older one made over for this binding; either becomes the latest.
            kept = m_boundOther is { } other && ReferenceEquals(other.Binding, binding) ? other : m_boundOther ?? new BoundValues(binding, -1);
            m_boundOther = m_bound;
            m_bound = kept;
            if (!ReferenceEquals(kept.Binding, binding))
            {
                kept.Binding = binding;
                kept.Version = -1;
            }
        }
        if (kept.Version != Version)
        {
            if (kept.Values.Length != binding.Values.Length) kept.Values = new Vector4[binding.Values.Length];
            if (kept.Textures.Length != binding.Textures.Length) kept.Textures = new Texture?[binding.Textures.Length];
            for (var i = 0; i < kept.Values.Length; i++) kept.Values[i] = Read(binding.Values[i].Property).Value;
            for (var i = 0; i < kept.Textures.Length; i++) kept.Textures[i] = Read(binding.Textures[i].Property).Texture;
            kept.Version = Version;
        }
        values = kept.Values;
        textures = kept.Textures;
    }

    /// <summary>The colour as it reaches the GPU (clamped to 0..1), kept until the material changes.</summary>
    internal Vector4 DrawColour
    {
        get
        {
            if (m_drawColourVersion == Version) return m_drawColour;
            m_drawColour = Vector4.Clamp(Read(ColourProperty).Value, Vector4.Zero, Vector4.One);
            m_drawColourVersion = Version;
            return m_drawColour;
        }
    }

    private MaterialValue Read(string name)
    {
        if (m_values.TryGetValue(name, out var v)) return v;
        if (m_shader.TryGetProperty(name, out var p))
            return new MaterialValue(p.Kind, p.Kind == ShaderPropertyKind.Texture ? new Vector4(1, 1, 0, 0) : p.Default, null);
        return new MaterialValue(ShaderPropertyKind.Float, Vector4.Zero, null);
    }

    private MaterialValue TextureValue(string name)
        => m_values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Texture ? v : new MaterialValue(ShaderPropertyKind.Texture, new Vector4(1, 1, 0, 0), null);

    private void Set(string name, MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_values[name] = value;
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({m_shader.Name})";
}
