namespace Kerbside.Engine.Ui;

/// <summary>The input source the UI reads; the engine's own input unless a test or tool installs another.</summary>
public static class UiInput
{
    static IUiInputSource? g_source;

    public static IUiInputSource Source
    {
        get => g_source ??= new EngineUiInput();
        set => g_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the engine's input.</summary>
    public static void Reset() => g_source = null;

    public static bool ShiftHeld => Source.KeyHeld(UiKey.LeftShift) || Source.KeyHeld(UiKey.RightShift);
    public static bool ControlHeld => Source.KeyHeld(UiKey.LeftControl) || Source.KeyHeld(UiKey.RightControl);
}
