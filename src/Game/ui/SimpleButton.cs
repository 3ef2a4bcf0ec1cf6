using Kerbside.Engine.Ui;

/// <summary>A plain button whose held state the touch controls read every frame.</summary>
public class SimpleButton : Button
{
    /// <summary>True while the button is held down (pressed, interactable and enabled).</summary>
    public bool IsDown() => IsPressed();
}
