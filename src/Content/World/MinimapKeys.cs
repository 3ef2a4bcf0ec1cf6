using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>The keyboard's way to the full map: M does what a click on the minimap does (not while typing).</summary>
public sealed class MinimapKeys : Component
{
    public MapLayer? Layer { get; set; }

    protected override void OnFrame()
    {
        // Not while a text field has the keyboard: an M typed into a name opens nothing.
        if (Input.KeyDown(Key.M) && !Vehicles.KeyboardCarButtons.IsTyping) Layer?.OnToggleMode();
    }
}
