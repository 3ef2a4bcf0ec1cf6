using System.Numerics;

namespace Kerbside.Engine;

/// <summary>This frame's keyboard and mouse, as polled at the start of the frame.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    /// <summary>The key went down this frame.</summary>
    public static bool KeyDown(Key key) => S.KeyDown(key);

    /// <summary>The key is down this frame.</summary>
    public static bool KeyHeld(Key key) => S.KeyHeld(key);

    /// <summary>The key went up this frame.</summary>
    public static bool KeyUp(Key key) => S.KeyUp(key);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool MouseButtonDown(int button) => S.MouseButtonDown(button);

    public static bool MouseButtonHeld(int button) => S.MouseButtonHeld(button);

    public static bool MouseButtonUp(int button) => S.MouseButtonUp(button);

    /// <summary>Pixels, y down from the window's top-left.</summary>
    public static Vector2 MousePosition => S.MousePosition;

    public static float MouseWheel => S.MouseWheel;

    /// <summary>The text typed this frame.</summary>
    public static string TextEntered => S.TextEntered;

    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => S.KeyDown(Key.Escape);
}
