using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Where the UI reads the mouse and keyboard from. Positions are UI screen pixels (origin
/// lower-left, y up). "Down" and "up" are true only in the frame the change happened.
/// </summary>
public interface IUiInputSource
{
    bool MousePresent { get; }
    Vector2 MousePosition { get; }
    Vector2 ScrollDelta { get; }
    bool MouseButtonDown(int button);
    bool MouseButtonHeld(int button);
    bool MouseButtonUp(int button);
    bool KeyDown(UiKey key);
    bool KeyHeld(UiKey key);
    /// <summary>Characters typed this frame.</summary>
    string TextEntered { get; }
}
