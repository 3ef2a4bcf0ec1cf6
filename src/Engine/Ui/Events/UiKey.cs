namespace Kerbside.Engine.Ui;

/// <summary>The keys the UI reacts to (navigation, editing, shortcuts).</summary>
public enum UiKey
{
    Left,
    Right,
    Up,
    Down,
    Enter,
    Escape,
    Tab,
    Backspace,
    Delete,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    A,
    C,
    V,
    X,
}
