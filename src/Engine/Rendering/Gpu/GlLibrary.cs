using System.Runtime.InteropServices;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>The system's OpenGL library, for the few calls raylib does not wrap (the UI's stencil masks, texture arrays).</summary>
internal static class GlLibrary
{
    public const string Name = "libGL.so.1";

    private static bool? s_available;

    /// <summary>Whether the library could be reached (never on machines without it).</summary>
    public static bool Available
    {
        get
        {
            if (s_available is null)
            {
                try
                {
                    s_available = OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Name, out _);
                }
                catch (DllNotFoundException)
                {
                    s_available = false;
                }
            }
            return s_available.Value;
        }
    }
}
