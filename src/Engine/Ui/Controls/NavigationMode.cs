namespace Kerbside.Engine.Ui;

public enum NavigationMode
{
    None,
    /// <summary>Arrow keys move to the nearest selectable in that direction.</summary>
    Automatic,
    /// <summary>Arrow keys follow the select-on fields.</summary>
    Explicit,
}
