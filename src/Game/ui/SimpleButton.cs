using Kerbside.Engine.Ui;

/// <summary>A plain button whose held state the touch controls read every frame.</summary>
[StandIn("ui framework")]
public class SimpleButton : Button
{
    /// <summary>True while the button is held down.</summary>
    public bool IsDown() => IsPressed();
}
