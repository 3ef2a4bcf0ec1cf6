namespace Kerbside.Engine;

/// <summary>Where an on-screen keyboard is in its life.</summary>
public enum ScreenKeyboardStatus
{
    Visible,
    Done,
    Cancelled,
    LostFocus,
}
