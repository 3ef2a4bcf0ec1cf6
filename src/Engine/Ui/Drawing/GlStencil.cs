/*
 * Binds stencil entry points directly to the GL library for UiWindowRenderer's mask counting;
 * calls take effect at once while Raylib batches its quads, so pending quads must be flushed
 * before state changes.
 */
using System.Runtime.InteropServices;

namespace Kerbside.Engine.Ui;

/// <summary>The few OpenGL stencil calls the UI's masks need (Raylib does not wrap them).</summary>
internal static partial class GlStencil
{
    const string k_lib = Rendering.Gpu.GlLibrary.Name;
    public const int STENCIL_TEST = 0x0B90, STENCIL_BUFFER_BIT = 0x0400;
    public const int EQUAL = 0x0202, ALWAYS = 0x0207;
    public const int KEEP = 0x1E00, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03;

    /// <summary>Whether the GL library could be reached (never on machines without it).</summary>
    public static bool Available => Rendering.Gpu.GlLibrary.Available;

    [LibraryImport(k_lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(k_lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(k_lib, EntryPoint = "glStencilFunc")] public static partial void Func(int func, int reference, uint mask);
    /// <summary>
    /// With depth testing off, pixels passing the stencil test take zpass, so the mask operation
    /// goes there.
    /// </summary>
    [LibraryImport(k_lib, EntryPoint = "glStencilOp")] public static partial void Op(int fail, int zfail, int zpass);
    /// <summary>
    /// Also limits glClear: without 0xFF set first, protected bits would survive the clear.
    /// </summary>
    [LibraryImport(k_lib, EntryPoint = "glStencilMask")] public static partial void Mask(uint mask);
    [LibraryImport(k_lib, EntryPoint = "glClearStencil")] public static partial void ClearValue(int s);
    [LibraryImport(k_lib, EntryPoint = "glClear")] public static partial void Clear(int bits);
    /// <summary>
    /// One-byte GL booleans; zeros let a hidden mask write stencil without touching colour.
    /// </summary>
    [LibraryImport(k_lib, EntryPoint = "glColorMask")] public static partial void ColourMask(byte r, byte g, byte b, byte a);
}
