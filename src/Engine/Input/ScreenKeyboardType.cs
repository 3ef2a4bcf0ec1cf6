namespace Kerbside.Engine;

/// <summary>The layout a phone would show for an on-screen keyboard; the desktop types on its own keys whatever the layout.</summary>
public enum ScreenKeyboardType
{
    Default,
    AsciiCapable,
    NumbersAndPunctuation,
    Url,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
    Social,
    Search,
}
