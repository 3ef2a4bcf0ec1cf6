/*
 * Answers the UI's input queries by asking the engine's static Input at each call; nothing is
 * cached here. Keys go through Map first, and the mouse position is converted from window to UI
 * coordinates.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>The engine's keyboard and mouse, seen the UI's way (screen y up, wheel as a vector).</summary>
internal sealed class EngineUiInput : IUiInputSource
{
    public bool MousePresent => true;
    public Vector2 MousePosition => UiScreen.FromWindow(Input.MousePosition);
    /// <summary>
    /// The wheel fills Y only; X stays 0, so this source reports no sideways scroll.
    /// </summary>
    public Vector2 ScrollDelta => new(0, Input.MouseWheel);
    public bool MouseButtonDown(int button) => Input.MouseButtonDown(button);
    public bool MouseButtonHeld(int button) => Input.MouseButtonHeld(button);
    public bool MouseButtonUp(int button) => Input.MouseButtonUp(button);
    public bool KeyDown(UiKey key) => Input.KeyDown(Map(key));
    public bool KeyHeld(UiKey key) => Input.KeyHeld(Map(key));
    public string TextEntered => Input.TextEntered;

    /// <summary>
    /// A UiKey without an arm maps to Key.None instead of throwing, so a key added to UiKey also
    /// needs an arm here to be read.
    /// </summary>
    static Key Map(UiKey k) => k switch
    {
        UiKey.Left => Key.Left,
        UiKey.Right => Key.Right,
        UiKey.Up => Key.Up,
        UiKey.Down => Key.Down,
        UiKey.Enter => Key.Enter,
        UiKey.Escape => Key.Escape,
        UiKey.Tab => Key.Tab,
        UiKey.Backspace => Key.Backspace,
        UiKey.Delete => Key.Delete,
        UiKey.Home => Key.Home,
        UiKey.End => Key.End,
        UiKey.LeftShift => Key.LeftShift,
        UiKey.RightShift => Key.RightShift,
        UiKey.LeftControl => Key.LeftControl,
        UiKey.RightControl => Key.RightControl,
        UiKey.A => Key.A,
        UiKey.C => Key.C,
        UiKey.V => Key.V,
        UiKey.X => Key.X,
        _ => Key.None,
    };
}
