using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// The X display's pointer, moved from outside the game as a mouse moves it: the window learns of each move by its
/// ordinary motion event, in the order the moves were made, so no earlier move can land after a later one.
/// <para>
/// A move asked of the window itself (Raylib's SetMousePosition, a GLFW cursor warp) is not safe to script: the window
/// takes the new place at once and ignores only the motion event of that same place, so the motion event of an earlier
/// warp that the display answers late (a busy X server) is taken for a move of the player's and puts the pointer back
/// where the earlier warp left it, and the next press lands there.
/// </para>
/// </summary>
internal static partial class DisplayPointer
{
    private static readonly object s_lock = new();
    private static IntPtr s_display;

    /// <summary>
    /// Moves the pointer to that point of the game's window (window pixels, y down; whole pixels, as a mouse has), and
    /// returns once the display has moved it: its motion event is then on its way to the window, after every earlier one.
    /// </summary>
    public static Vector2 MoveTo(Vector2 windowPoint)
    {
        var at = new Vector2(MathF.Floor(windowPoint.X), MathF.Floor(windowPoint.Y));
        Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        lock (s_lock)
        {
            IntPtr display = Display();
            XWarpPointer(display, 0, XDefaultRootWindow(display), 0, 0, 0, 0, (int)(origin.X + at.X), (int)(origin.Y + at.Y));
            XSync(display, 0);
        }
        return at;
    }

    /// <summary>Where the display has the pointer, in the game's window's pixels.</summary>
    public static Vector2 Where()
    {
        Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        lock (s_lock)
        {
            IntPtr display = Display();
            XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _);
            return new Vector2(x - origin.X, y - origin.Y);
        }
    }

    /// <summary>This process's own connection to the display the window is on (DISPLAY), opened on first use.</summary>
    private static IntPtr Display()
    {
        if (s_display == IntPtr.Zero)
        {
            s_display = XOpenDisplay(IntPtr.Zero);
            if (s_display == IntPtr.Zero) throw new InvalidOperationException("The pointer cannot be moved: no connection to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        return s_display;
    }

    private const string k_x11 = "libX11.so.6";

    [LibraryImport(k_x11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(k_x11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(k_x11)]
    private static partial int XWarpPointer(IntPtr display, nuint source, nuint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);

    [LibraryImport(k_x11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(k_x11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}
