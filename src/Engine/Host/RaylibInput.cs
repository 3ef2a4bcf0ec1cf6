/*
 * Carries Raylib's keyboard, mouse and text events into the pending side of an InputState.
 * WindowHost.Step calls Poll once a frame, before the pause check and RunFrame, and
 * InputState.BeginFrame later turns what was gathered into the frame's view. The key table is
 * built once, when the type initialises.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine;

/// <summary>Feeds Raylib's keyboard and mouse events into an <see cref="InputState"/>.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeys();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Pairs by offset, so both enums must number these runs consecutively: i = 2 pairs Key.A +
        // 2 with KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    public static void Poll(InputState state)
    {
        foreach (var (key, raylib) in s_keys)
        {
            // Only changes are forwarded, so after ReleaseAll a key still physically down stays up
            // until pressed again.
            if (RL.IsKeyPressed(raylib)) state.Press(key);
            if (RL.IsKeyReleased(raylib)) state.Release(key);
        }
        for (int b = 0; b < InputState.MouseButtonCount; b++)
        {
            // The cast relies on Raylib numbering left, right and middle as 0, 1 and 2, as
            // InputState does.
            var button = (MouseButton)b;
            if (RL.IsMouseButtonPressed(button)) state.PressMouse(b);
            if (RL.IsMouseButtonReleased(button)) state.ReleaseMouse(b);
        }
        state.MoveMouse(RL.GetMousePosition());
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) state.ScrollWheel(wheel);
        // Each call takes one code point off Raylib's queue and 0 means empty, so several
        // characters typed in one frame all arrive.
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            // Drops control codes below 32; a code point above 0xFFFF becomes two chars.
            if (c >= 32) state.EnterText(char.ConvertFromUtf32(c));
        }
    }
}
