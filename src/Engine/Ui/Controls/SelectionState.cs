namespace Kerbside.Engine.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    None,
    ColourTint,
    SpriteSwap,
}

public enum NavigationMode
{
    None,
    /// <summary>Arrow keys move to the nearest selectable in that direction.</summary>
    Automatic,
    /// <summary>Arrow keys follow the select-on fields.</summary>
    Explicit,
}
