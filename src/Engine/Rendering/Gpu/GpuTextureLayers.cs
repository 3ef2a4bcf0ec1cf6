using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// Render textures of one size, filtering and wrapping kept as the layers of one GPU texture array, so that instances
/// each bringing their own such texture (the cars' baked decals) can be one instanced draw: a layered program reads an
/// instance's texture from its layer. A texture's layer is a copy, made when the texture is first placed and again
/// whenever it has changed since (its version), so a picture baked once is copied once; the layer is given back when
/// the texture is released. Each layer samples as the texture itself does. Main thread, window open.
/// </summary>
internal sealed unsafe class GpuTextureLayers : IDisposable
{
    private const int k_firstCapacity = 8;

    private readonly GpuResourceCache m_resources;
    private readonly List<Stack> m_stacks = new();
    private readonly Dictionary<RenderTexture, (Stack Stack, int Layer)> m_placed = new(ReferenceEqualityComparer.Instance);

    public GpuTextureLayers(GpuResourceCache resources)
    {
        m_resources = resources;
        GpuResources.Released += OnReleased;
    }

    /// <summary>Whether texture arrays can be made here (the GL library is reachable).</summary>
    public static bool Available => GlTextureArrays.Available;

    /// <summary>Counts the arrays made (first or deeper): layers handed out before a change are in an array let go of.</summary>
    public int Generation { get; private set; }

    /// <summary>Counts the copies into layers (a texture's first placing and each change after).</summary>
    public int Copies { get; private set; }

    /// <summary>Whether any layer is held (for tests: a released texture gives its layer back).</summary>
    public int PlacedCount => m_placed.Count;

    /// <summary>
    /// The layer of <paramref name="texture"/> in the array of its kind, copied afresh if it changed, and that array; false
    /// when it cannot have one (released, or GL arrays unavailable). After any copy the caller must assume nothing is
    /// bound (<paramref name="stateChanged"/>).
    /// </summary>
    public bool Place(RenderTexture texture, out uint array, out int layer, ref bool stateChanged)
    {
        array = 0;
        layer = -1;
        if (texture.IsReleased || !Available) return false;
        if (!m_placed.TryGetValue(texture, out var at))
        {
            var stack = StackFor(texture);
            var free = stack.Slots.IndexOf(null);
            if (free < 0)
            {
                free = stack.Slots.Count;
                if (free == stack.Capacity) Grow(stack, ref stateChanged);
                stack.Slots.Add(null);
                stack.Versions.Add(int.MinValue);
            }
            stack.Slots[free] = texture;
            stack.Versions[free] = int.MinValue;
            at = (stack, free);
            m_placed[texture] = at;
        }
        if (at.Stack.Versions[at.Layer] != texture.Version)
        {
            Copy(at.Stack, at.Layer, texture);
            stateChanged = true;
        }
        array = at.Stack.Id;
        layer = at.Layer;
        return true;
    }

    /// <summary>Whether two render textures share an array (the same size, filtering and wrapping).</summary>
    public static bool SameKind(RenderTexture a, RenderTexture b)
        => a.Width == b.Width && a.Height == b.Height && a.FilterMode == b.FilterMode && a.WrapMode == b.WrapMode;

    private Stack StackFor(RenderTexture texture)
    {
        foreach (var stack in m_stacks)
            if (stack.Width == texture.Width && stack.Height == texture.Height && stack.Filter == texture.FilterMode && stack.Wrap == texture.WrapMode)
                return stack;
        var made = new Stack(texture.Width, texture.Height, texture.FilterMode, texture.WrapMode);
        m_stacks.Add(made);
        return made;
    }

    /// <summary>Makes the array twice as deep (or first) and copies every placed texture into it again.</summary>
    private void Grow(Stack stack, ref bool stateChanged)
    {
        stateChanged = true;
        Generation++;
        if (stack.Id != 0) GlTextureArrays.DeleteTexture(stack.Id);
        stack.Capacity = stack.Capacity == 0 ? k_firstCapacity : stack.Capacity * 2;
        uint id = 0;
        GlTextureArrays.GenTextures(1, &id);
        stack.Id = id;
        Rlgl.ActiveTextureSlot(0);
        GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, id);
        GlTextureArrays.TexImage3D(GlTextureArrays.TEXTURE_2D_ARRAY, 0, GlTextureArrays.RGBA8, stack.Width, stack.Height, stack.Capacity, 0, GlTextureArrays.RGBA, GlTextureArrays.UNSIGNED_BYTE, null);
        // Sampled as the render textures' own GPU copies are (no mipmaps; see GpuResourceCache.ApplySampling).
        var filter = stack.Filter == FilterMode.Point ? GlTextureArrays.NEAREST : GlTextureArrays.LINEAR;
        var wrap = stack.Wrap switch
        {
            TextureWrapMode.Clamp => GlTextureArrays.CLAMP_TO_EDGE,
            TextureWrapMode.Mirror => GlTextureArrays.MIRRORED_REPEAT,
            _ => GlTextureArrays.REPEAT,
        };
        GlTextureArrays.TexParameteri(GlTextureArrays.TEXTURE_2D_ARRAY, GlTextureArrays.TEXTURE_MIN_FILTER, filter);
        GlTextureArrays.TexParameteri(GlTextureArrays.TEXTURE_2D_ARRAY, GlTextureArrays.TEXTURE_MAG_FILTER, filter);
        GlTextureArrays.TexParameteri(GlTextureArrays.TEXTURE_2D_ARRAY, GlTextureArrays.TEXTURE_WRAP_S, wrap);
        GlTextureArrays.TexParameteri(GlTextureArrays.TEXTURE_2D_ARRAY, GlTextureArrays.TEXTURE_WRAP_T, wrap);
        GlTextureArrays.TexParameteri(GlTextureArrays.TEXTURE_2D_ARRAY, GlTextureArrays.TEXTURE_MAX_LEVEL, 0);
        GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, 0);
        // The new array holds nothing yet: every placed texture is copied again when next placed.
        for (var i = 0; i < stack.Versions.Count; i++) stack.Versions[i] = int.MinValue;
    }

    private void Copy(Stack stack, int layer, RenderTexture texture)
    {
        var framebuffer = m_resources.Target(texture).Id;
        int drawn = 0;
        GlTextureArrays.GetIntegerv(GlTextureArrays.READ_FRAMEBUFFER_BINDING, &drawn);
        GlTextureArrays.BindFramebuffer(GlTextureArrays.READ_FRAMEBUFFER, framebuffer);
        Rlgl.ActiveTextureSlot(0);
        GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, stack.Id);
        GlTextureArrays.CopyTexSubImage3D(GlTextureArrays.TEXTURE_2D_ARRAY, 0, 0, 0, layer, 0, 0, stack.Width, stack.Height);
        GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, 0);
        GlTextureArrays.BindFramebuffer(GlTextureArrays.READ_FRAMEBUFFER, (uint)drawn);
        stack.Versions[layer] = texture.Version;
        Copies++;
    }

    private void OnReleased(object resource)
    {
        if (resource is RenderTexture texture && m_placed.Remove(texture, out var at))
        {
            at.Stack.Slots[at.Layer] = null;
            at.Stack.Versions[at.Layer] = int.MinValue;
        }
    }

    public void Dispose()
    {
        GpuResources.Released -= OnReleased;
        foreach (var stack in m_stacks)
            if (stack.Id != 0) GlTextureArrays.DeleteTexture(stack.Id);
        m_stacks.Clear();
        m_placed.Clear();
    }

    private sealed class Stack(int width, int height, FilterMode filter, TextureWrapMode wrap)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public FilterMode Filter { get; } = filter;
        public TextureWrapMode Wrap { get; } = wrap;
        public uint Id { get; set; }
        public int Capacity { get; set; }
        public List<RenderTexture?> Slots { get; } = new();
        public List<int> Versions { get; } = new();
    }
}

/// <summary>The few OpenGL texture-array calls raylib does not wrap.</summary>
internal static unsafe partial class GlTextureArrays
{
    private const string k_lib = GlLibrary.Name;
    public const int TEXTURE_2D_ARRAY = 0x8C1A, RGBA8 = 0x8058, RGBA = 0x1908, UNSIGNED_BYTE = 0x1401;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, TEXTURE_MAX_LEVEL = 0x813D;
    public const int NEAREST = 0x2600, LINEAR = 0x2601, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    public const int READ_FRAMEBUFFER = 0x8CA8, READ_FRAMEBUFFER_BINDING = 0x8CAA;

    /// <summary>Whether the GL library could be reached (never on machines without it).</summary>
    public static bool Available => GlLibrary.Available;

    public static void DeleteTexture(uint id) => DeleteTextures(1, &id);

    [LibraryImport(k_lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint texture);
    [LibraryImport(k_lib, EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* textures);
    [LibraryImport(k_lib, EntryPoint = "glDeleteTextures")] public static partial void DeleteTextures(int n, uint* textures);
    [LibraryImport(k_lib, EntryPoint = "glTexImage3D")] public static partial void TexImage3D(int target, int level, int internalFormat, int width, int height, int depth, int border, int format, int type, void* pixels);
    [LibraryImport(k_lib, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(int target, int name, int value);
    [LibraryImport(k_lib, EntryPoint = "glCopyTexSubImage3D")] public static partial void CopyTexSubImage3D(int target, int level, int xOffset, int yOffset, int zOffset, int x, int y, int width, int height);
    [LibraryImport(k_lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint framebuffer);
    [LibraryImport(k_lib, EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(int name, int* value);
}
