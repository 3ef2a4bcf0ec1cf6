namespace Kerbside.Engine.Ui;

/// <summary>The input source the UI reads; the engine's own input unless a test or tool installs another.</summary>
public static class UiInput
{
    public static IUiInputSource Source
    {
        get => UiState.Current.InputSource ??= new EngineUiInput();
        set => UiState.Current.InputSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the engine's input.</summary>
    public static void Reset() => UiState.Current.InputSource = null;

    public static bool ShiftHeld => Source.KeyHeld(UiKey.LeftShift) || Source.KeyHeld(UiKey.RightShift);
    public static bool ControlHeld => Source.KeyHeld(UiKey.LeftControl) || Source.KeyHeld(UiKey.RightControl);
}
